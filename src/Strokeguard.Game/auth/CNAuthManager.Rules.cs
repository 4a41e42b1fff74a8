using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Game;

public sealed partial class CNAuthManager
{
    /// <summary>18 × 365 days: a player counts as adult a few days before the 18th birthday.</summary>
    private const double ADULT_DAYS = 6570;

    public bool isPrivaceShowed() => Settings.GetInt(PrefManager.KEY_PRIVACY_SHOWED, 0) == 1;

    public bool hasAuthed() => Settings.GetInt(PrefManager.KEY_CNAUTH, 0) == 1;

    public string getCacheBirth() => Settings.GetString(PrefManager.KEY_CNAUTH_BIRTH, "");

    /// <summary>
    /// A citizen identity number: 18 characters, 17 digits and a check character (a digit, or X in either case for 10)
    /// that the weighted sum modulo 11 gives. A good one stores its birth date before anything is sent.
    /// </summary>
    public bool isValidPcode(string pcode)
    {
        if (pcode is null || pcode.Length != 18)
        {
            return false;
        }
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (pcode[i] is < '0' or > '9')
            {
                return false;
            }
            sum += (pcode[i] - '0') * pcodeFactor[i];
        }
        int check = pcode[17] switch
        {
            >= '0' and <= '9' => pcode[17] - '0',
            'X' or 'x' => 10,
            _ => -1,
        };
        if (check < 0 || jungleFactor[sum % 11] != check)
        {
            return false;
        }
        Settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, pcode.Substring(6, 8));
        return true;
    }

#pragma warning disable RS0030 // the engine clock hands out the local date; only the date arithmetic happens here
    /// <summary>Under 6570 days since the stored birth date; a date that does not read counts as no minor.</summary>
    public bool isChild()
    {
        string birth = getCacheBirth();
        if (!DateTime.TryParseExact(birth, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime born))
        {
            if (birth.Length > 0)
            {
                Log.Error("wfn 出生日期无法识别, 不按未成年人处理");
            }
            return false;
        }
        return (Clock.LocalNow - born).TotalDays < ADULT_DAYS;
    }

    /// <summary>Friday, Saturday, Sunday or a listed holiday, from 20:00:00 to 20:59:59 local time.</summary>
    public bool isChildValidTime()
    {
        DateTime now = Clock.LocalNow;
        string day = ((int)now.DayOfWeek).ToString(CultureInfo.InvariantCulture);
        bool dayAllowed = day is "0" or "5" or "6" || fangjia.Contains(now.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        return dayAllowed && now.Hour == 20;
    }
#pragma warning restore RS0030
}
