using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Web;

namespace Dervanok.Online;

/// <summary>
/// The player's choice of online services, kept with the other settings: the embedded local server
/// (the default), a shared server at an address, or none. The host reads it at start; the settings
/// panel changes it.
/// </summary>
public sealed class OnlineServicesSetting
{
    public const string ModeKey = "settings.services";
    public const string AddressKey = "settings.servicesurl";

    /// <summary>Longest address kept: a longer stored one is no address a player typed.</summary>
    public const int MaxAddressLength = 200;

    private readonly IPrefs prefs;

    public OnlineServicesSetting(IPrefs prefs) => this.prefs = prefs;

    /// <summary>The stored mode; Local when none is stored, and when a shared server is stored without a usable address.</summary>
    public ServicesMode Mode
    {
        get
        {
            var mode = Parse(prefs.GetString(ModeKey, "")) ?? ServicesMode.Local;
            return mode == ServicesMode.Server && NormaliseAddress(Address) is null ? ServicesMode.Local : mode;
        }
    }

    /// <summary>The stored shared server's address ("" when none is stored).</summary>
    public string Address
    {
        get
        {
            string a = prefs.GetString(AddressKey, "");
            return a.Length <= MaxAddressLength ? a : "";
        }
    }

    /// <summary>Stores <paramref name="mode"/>; a shared server keeps <paramref name="address"/>, the other modes keep the last address for the field.</summary>
    public void Set(ServicesMode mode, string address = "")
    {
        prefs.SetString(ModeKey, Name(mode));
        if (mode == ServicesMode.Server)
        {
            prefs.SetString(AddressKey, address);
        }
    }

    /// <summary>"local", "server" or "off".</summary>
    public static string Name(ServicesMode mode) => mode switch
    {
        ServicesMode.Server => "server",
        ServicesMode.Off => "off",
        _ => "local",
    };

    public static ServicesMode? Parse(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "local" => ServicesMode.Local,
        "server" => ServicesMode.Server,
        "off" => ServicesMode.Off,
        _ => null,
    };

    /// <summary>
    /// An address a player typed as the form the endpoints are built on ("host:8080" gains "http://",
    /// a trailing slash goes), or null when it is no http or https address without query or login.
    /// </summary>
    public static string? NormaliseAddress(string? typed)
    {
        string t = (typed ?? "").Trim();
        if (t.Length == 0 || t.Length > MaxAddressLength)
        {
            return null;
        }

        if (!t.Contains("://", StringComparison.Ordinal))
        {
            t = "http://" + t;
        }

        return ServiceHosts.BaseOf(t);
    }
}
