#!/usr/bin/env python3
"""Cloud market request signature vectors, computed with Python's own hmac and hashlib (independent of the game's code).

Made by: python3 tests/vectors/cloud_signature.py > tests/vectors/cloud_signature.json
"""
import base64
import hashlib
import hmac
import json

SECRET = "aB3dE5fG7hJ9kL1mN2pQ4rS6tU8vW0xY"  # a made-up 32-character secret: test data only
APP_KEY = "203945871"
TIMESTAMP = "1767225600123"
ACCEPT = "application/json; charset=utf-8"
CONTENT_TYPE = "application/x-www-form-urlencoded; charset=UTF-8"


def string_to_sign(path, params, nonce):
    headers = {
        "X-Ca-Timestamp": TIMESTAMP,
        "x-ca-key": APP_KEY,
        "x-ca-nonce": nonce,
        "x-ca-signature-method": "HmacSHA256",
    }
    lines = ["POST", ACCEPT, "", CONTENT_TYPE, ""]
    # Python sorts str by code point, which is ordinal order for these ASCII names
    lines += [f"{k}:{headers[k]}" for k in sorted(headers)]
    resource = path + "?" + "&".join(f"{k}={v}" for k, v in sorted(params))
    return "\n".join(lines) + "\n" + resource


def case(path, params, nonce):
    text = string_to_sign(path, params, nonce)
    sig = base64.b64encode(hmac.new(SECRET.encode("utf-8"), text.encode("utf-8"), hashlib.sha256).digest()).decode("ascii")
    return {"path": path, "nonce": nonce, "params": [[k, v] for k, v in params], "string_to_sign": text, "signature": sig}


print(json.dumps({
    "command": "python3 tests/vectors/cloud_signature.py > tests/vectors/cloud_signature.json",
    "app_secret": SECRET,
    "app_key": APP_KEY,
    "timestamp": TIMESTAMP,
    "cases": [
        case("/ip/address-query", [("ip", "203.0.113.7")], "0f8c2a52-6d1e-4b7a-9c3f-5e2d1a0b9c8d"),
        case("/idcard/validate", [("idCardNo", "11010519491231002X"), ("name", "张三")], "7b1e9d40-3a5c-4f26-8e0b-c4d2a9f61357"),
        # given out of order: the body keeps this order, the signature sorts
        case("/idcard/validate", [("name", "李四"), ("idCardNo", "440524188001010014")], "e35a0c7f-92b4-4d1d-a6e8-18f07b3c5d29"),
    ],
}, ensure_ascii=False, indent=2))
