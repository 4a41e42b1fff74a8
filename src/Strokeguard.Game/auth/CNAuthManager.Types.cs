/*
 * Declares the age-rating choices and the JSON shapes that TryRead fills from the partner's two
 * answers.
 */
namespace Strokeguard.Game;

public sealed partial class CNAuthManager
{
    /// <summary>The age-rating badge.</summary>
    public enum CADPA
    {
        eight = 0,
        twelve = 1,
        sixteen = 2,
    }

    /// <summary>The identity check's answer.</summary>
    public sealed class checkResult
    {
        public string? msg;

        /// <summary>
        /// 200 means the identity was accepted and 91001 asks the player to correct it; other
        /// values show the network message.
        /// </summary>
        public int code;

        public string? data;
    }

    /// <summary>The region look-up's answer.</summary>
    public sealed class checkResult1
    {
        public string? msg;

        public int code;

        /// <summary>
        /// The region is used only when code is 200 and this is present.
        /// </summary>
        public ResponseIPInfo? data;
    }

    public sealed class ResponseIPInfo
    {
        public string ip = "";

        public string long_ip = "";

        public string isp = "";

        public string? area;

        public string? region_id;

        public string region = "";

        /// <summary>
        /// Copied into currentCity and matched against the list of cities that need the check.
        /// </summary>
        public string? city_id;

        public string? city;

        public string? country_id;

        public string? country;
    }
}
