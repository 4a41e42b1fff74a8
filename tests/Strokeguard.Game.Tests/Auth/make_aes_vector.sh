#!/bin/sh
# Makes aes_vector.txt with openssl alone, independently of the game's cipher:
# key = MD5 of the pass phrase, IV = the 16 bytes of the IV text, AES-128-CBC, PKCS#7, Base64 on one line.
set -eu
pass='Kx7#pQ2!mZ9$vL4@nR8'
iv='A1b2C3d4E5f6G7h8'
plain='{"pkg":"com.strokeguard.desktop","channel":"velkar","version":1,"idCard":"11010519491231002X","name":"张三"}'
key=$(printf '%s' "$pass" | openssl dgst -md5 -binary | od -An -tx1 | tr -d ' \n')
ivhex=$(printf '%s' "$iv" | od -An -tx1 | tr -d ' \n')
cipher=$(printf '%s' "$plain" | openssl enc -aes-128-cbc -K "$key" -iv "$ivhex" | openssl base64 -A)
{
  printf 'pass\t%s\n' "$pass"
  printf 'iv\t%s\n' "$iv"
  printf 'plain\t%s\n' "$plain"
  printf 'cipher\t%s\n' "$cipher"
} > "$(dirname "$0")/aes_vector.txt"
