/*
 * Supplies the wardrobe's captions, choosing the language from the hub's store each time a text is
 * read, so labels already filled keep their wording until they are set again.
 */
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>The wardrobe's texts in English or Arabic ("Language" = "Ar", any letter case).</summary>
public static class StoreTexts
{
    /// <summary>
    /// With no hub the comparison is against null, which gives false and therefore English.
    /// </summary>
    public static bool Arabic =>
        string.Equals(EventManager.inst?.Services.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);

    public static string Free => Arabic ? "مجاناً" : "Free";
    public static string Use => Arabic ? "إستخدام" : "Use";
    public static string Redeem => Arabic ? "إستبدال" : "Redeem";
    public static string Title => Arabic ? "تغيير الشخصية" : "Edit Avatar";
    public static string Save => Arabic ? "حفظ" : "Save";
    public static string Back => Arabic ? "رجوع" : "Back";

    /// <summary>
    /// Matching ignores case, but an unknown name comes back exactly as given: "TOP" gives "Tops",
    /// "Socks" stays "Socks".
    /// </summary>
    public static string Category(string name) => name.ToLowerInvariant() switch
    {
        "bottom" => Arabic ? "سراويل" : "Bottoms",
        "top" => Arabic ? "قمصان" : "Tops",
        "hat" => Arabic ? "رأس" : "Hats & hair",
        "shoes" => Arabic ? "أحذية" : "Shoes",
        "accessories" => Arabic ? "إكسسوارات" : "Extras",
        "full_outfit" => Arabic ? "أطقم" : "Outfits",
        _ => name,
    };
}
