/*
 * Turns the host's session data into the address the socket client connects to. AuthData stores
 * the room, instance, map and game, then calls BaseUrl, which picks a server and lets Compose join
 * those fields and the token into ConnectionUrl. The fields and the Egypt map suffix must be set
 * first, because later changes do not alter an address already built.
 */
using System.Globalization;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Session start and the multiplayer connection address.
public sealed partial class EventManager
{
    public string serverName = "";
    public string roomId = "0";
    public string mapID = "0";
    public string GameID = "0";
    public string egyptMapAddOnKeyOnLink = "";
    public bool isEgyptMapActive;

    /// <summary>The multiplayer connection address; empty means the socket client does not connect.</summary>
    public static string ConnectionUrl = "";

    // The guest identity testing mode hands to the socket client.
    public static string guestPlayerID = "", guestPlayerName = "", guestAvatarName = "", guestAnimationName = "";

    /// <summary>
    /// Missing JSON values become empty strings, so nothing from an earlier session stays in these
    /// fields.
    /// </summary>
    public void AuthData(string json)
    {
        var auth = HostLinkJson.Parse<AuthJSON>(json);
        roomId = auth.room ?? "";
        serverName = auth.instance ?? "";
        mapID = auth.map_id ?? "";
        GameID = auth.game_id ?? "";
        // Only testing mode takes the suffix from the settings, and it must do so before BaseUrl
        // reads it. Otherwise the last SetEgyptMapStatus call decides.
        if (isTestingMode) SetEgyptMapStatus(configuredEgyptMapActive ? "True" : "False");
        sessionToken = auth.token ?? "";
        BaseUrl(auth.base_url_type ?? "", auth.token ?? "");
    }

    // kept only to keep it out of the log lines of other commands
    string sessionToken = "";

    public void SetEgyptMapStatus(string status)
    {
        isEgyptMapActive = Consts.IsTrue(status);
        egyptMapAddOnKeyOnLink = isEgyptMapActive ? "/eg" : "";
    }

    public void BaseUrl(string type, string token)
    {
        // An empty or "0" map falls back to the current map id, so with currentMapId 12 the
        // address carries m=12. The fallback stays in mapID for later calls.
        if (string.IsNullOrEmpty(mapID) || mapID == "0") mapID = currentMapId.ToString(CultureInfo.InvariantCulture);
        var servers = settings.Servers;
        string url;
        // Type "0" in testing mode means a guest session on the configured server; outside testing
        // mode the same type selects the Dev server below.
        if (type == "0" && isTestingMode)
        {
            guestPlayerID = "id_" + Engine.Random.Range(0, 99999999).ToString(CultureInfo.InvariantCulture);
            guestPlayerName = "GUEST - " + Engine.Random.Range(0, 99999999).ToString(CultureInfo.InvariantCulture);
            guestAvatarName = player_Name.ToString();
            guestAnimationName = "idle";
            var testBase = usedServer switch
            {
                Server.Dev => servers.Dev,
                Server.QC => servers.QC,
                Server.VashDV => servers.VashDV,
                Server.TestingNewServer => servers.TestingNewServer,
                Server.Staging => servers.Staging,
                _ => null,
            };
            // Live and LiveReplica use their test address whole, without token, room or guest
            // values. Their arms must come before the null test, since testBase is null for them
            // too.
            url = usedServer switch
            {
                Server.Live => servers.LiveTestAddress,
                Server.LiveReplica => servers.LiveReplicaTestAddress,
                _ when testBase is null => "",
                _ => Compose(testBase, token) + "&test=1&user_id=" + guestPlayerID + "&user_name=" + guestPlayerName
                     + "&avatar=" + player_Name,
            };
        }
        else
        {
            // An unknown type gives an empty address, which keeps the socket client from
            // connecting.
            var baseAddress = type switch
            {
                "0" => servers.Dev,
                "1" => servers.QC,
                "2" => servers.Live,
                "3" => servers.LiveReplica,
                "4" => servers.Staging,
                _ => null,
            };
            url = baseAddress is null ? "" : Compose(baseAddress, token);
        }
        ConnectionUrl = url;
        ModuleLog.Info("ConnectionUrl " + WithoutToken(url, token));
    }

    /// <summary>
    /// With the Egypt map on, token T, room 1, instance 1, map 5 and game 2, the base is followed
    /// by "/eg?auth=T&amp;r=1&amp;name=1&amp;m=5&amp;camp=2".
    /// </summary>
    string Compose(string baseAddress, string token) =>
        baseAddress + egyptMapAddOnKeyOnLink + "?auth=" + token + "&r=" + roomId + "&name=" + serverName
        + "&m=" + mapID + "&camp=" + GameID;

    /// <summary>The address with the value of every auth query key blanked, for the log.</summary>
    internal static string WithoutToken(string url, string token)
    {
        var q = url.IndexOf('?');
        // Without a query there is no key to look for, so the token text itself is replaced. The
        // empty check is needed because Replace throws on an empty search string.
        if (q < 0) return string.IsNullOrEmpty(token) ? url : url.Replace(token, "***", StringComparison.Ordinal);
        // For example, "h?auth=abc&r=1" splits into "auth=abc" and "r=1" and is joined again as
        // "h?auth=***&r=1".
        var parts = url[(q + 1)..].Split('&');
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].StartsWith("auth=", StringComparison.Ordinal)) parts[i] = "auth=***";
        var clean = url[..(q + 1)] + string.Join('&', parts);
        // a token that itself holds '&' would leave pieces behind; blank any that remain
        return string.IsNullOrEmpty(token) ? clean : clean.Replace(token, "***", StringComparison.Ordinal);
    }
}
