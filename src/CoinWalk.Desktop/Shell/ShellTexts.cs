/*
 * Holds the shell's captions as key-to-pair entries, English and Arabic side by side, and turns a
 * key into the text to show. ShellState.T is the usual way in: it passes its current Arabic flag
 * and the caller's arguments on to the lookup here. The language is chosen on each call and
 * nothing is remembered between calls, so a changed setting shows only once a caption is asked for
 * again. The table is filled once, when the class is first used, and is only read after that.
 */
using System.Globalization;

namespace CoinWalk.Desktop.Shell;

/// <summary>Every text the shell shows, in English and Arabic; the renderer shapes the Arabic right to left.</summary>
public static class ShellTexts
{
    /// <summary>
    /// Keys are matched exactly, case included. Entries are set through the indexer, so a key
    /// written twice does not throw: the later pair silently replaces the earlier one. Both halves
    /// of a pair get the same arguments, so a placeholder such as {0} belongs in both; left out of
    /// one, that language drops the value without an error. A literal brace in a text that is
    /// fetched with arguments must be doubled.
    /// </summary>
    static readonly Dictionary<string, (string En, string Ar)> texts = new()
    {
        ["Title"] = ("CoinWalk", "كوين ووك"),
        ["SignInTitle"] = ("Welcome! Play as a guest", "أهلاً! العب كضيف"),
        ["NameHint"] = ("Your display name", "اسمك الظاهر"),
        ["Avatar"] = ("Avatar: {0}", "الشخصية: {0}"),
        ["NextAvatar"] = ("Change avatar", "غيّر الشخصية"),
        ["SignIn"] = ("Sign in", "تسجيل الدخول"),
        ["SigningIn"] = ("Signing in…", "جارٍ تسجيل الدخول…"),
        ["SignInFailed"] = ("Sign-in failed: {0}", "فشل تسجيل الدخول: {0}"),
        ["Hello"] = ("Hello, {0}", "مرحباً يا {0}"),
        ["Wallet"] = ("Wallet", "المحفظة"),
        ["Coins"] = ("Coins caught", "العملات المجمعة"),
        ["Clues"] = ("Clues solved", "الألغاز المحلولة"),
        ["Ads"] = ("Ads viewed", "الإعلانات المشاهدة"),
        ["Steps"] = ("Steps", "الخطوات"),
        ["RaceCatches"] = ("Race catches", "التقاطات السباق"),
        ["Races"] = ("Timed races", "سباقات الوقت"),
        ["RaceCoins"] = ("Race: {0} coins", "سباق: {0} عملة"),
        ["RaceSmileys"] = ("Race: {0} smileys", "سباق: {0} وجه ضاحك"),
        ["RaceHint"] = ("Tap what you see before the time runs out", "اضغط على ما تراه قبل انتهاء الوقت"),
        ["RaceOver"] = ("Race over", "انتهى السباق"),
        ["RaceResult"] = ("You caught {0}", "التقطت {0}"),
        ["Ok"] = ("OK", "حسناً"),
        ["Energy"] = ("Energy", "الطاقة"),
        ["Maps"] = ("Maps", "الخرائط"),
        ["Wardrobe"] = ("Wardrobe", "خزانة الملابس"),
        ["HomeScene"] = ("My home", "منزلي"),
        ["Settings"] = ("Settings", "الإعدادات"),
        ["Quit"] = ("Quit", "خروج"),
        ["Back"] = ("Back", "رجوع"),
        ["BackToPark"] = ("Back to park", "العودة إلى الحديقة"),
        ["BackToMap"] = ("Back to map", "العودة إلى الخريطة"),
        ["LoadingMaps"] = ("Loading the maps…", "جارٍ تحميل الخرائط…"),
        ["MapsFailed"] = ("Could not load the maps: {0}", "تعذر تحميل الخرائط: {0}"),
        ["Reload"] = ("Reload", "إعادة التحميل"),
        ["Campaign"] = ("Campaign: {0}", "الحملة: {0}"),
        ["Download"] = ("Download", "تنزيل"),
        ["Downloading"] = ("Downloading {0}%", "جارٍ التنزيل {0}%"),
        ["Downloaded"] = ("Downloaded", "تم التنزيل"),
        ["Ready"] = ("Ready to play", "جاهزة للعب"),
        ["DownloadFailed"] = ("Download failed: {0}", "فشل التنزيل: {0}"),
        ["Retry"] = ("Retry", "إعادة المحاولة"),
        ["PlaySolo"] = ("Play", "العب"),
        ["PlayOnline"] = ("Play online", "العب أونلاين"),
        ["NotYet"] = ("Coming soon", "قريباً"),
        ["CoinToast"] = ("+1 coin", "حصلت على عملة!"),
        ["ShopToast"] = ("Shop: {0}", "المتجر: {0}"),
        ["BankToast"] = ("Bank: {0}", "البنك: {0}"),
        ["BillboardToast"] = ("Billboard clicked", "تم النقر على اللوحة"),
        ["AdToast"] = ("Ad viewed", "تمت مشاهدة الإعلان"),
        ["ClueToast"] = ("Clue solved!", "تم حل اللغز!"),
        ["RoomEnded"] = ("The room was closed", "أُغلقت الغرفة"),
        ["PrefsSetAside"] = ("Saved settings could not be read and were reset (the old file was kept: {0})", "تعذرت قراءة الإعدادات المحفوظة فأُعيد ضبطها (حُفظ الملف القديم: {0})"),
        ["PrefsUnsaved"] = ("Settings cannot be saved now (is the disk full?): changes are kept until they can be", "لا يمكن حفظ الإعدادات الآن (هل القرص ممتلئ؟): تُحفظ التغييرات عندما يصبح ذلك ممكناً"),
        ["MapReady"] = ("Map ready", "الخريطة جاهزة"),
        ["CameraAsk"] = ("Allow camera for AR?", "السماح باستخدام الكاميرا للواقع المعزز؟"),
        ["StorageAsk"] = ("Allow saving pictures?", "السماح بحفظ الصور؟"),
        ["Allow"] = ("Allow", "سماح"),
        ["Deny"] = ("Don't allow", "عدم السماح"),
        ["Remember"] = ("Remember my answer", "تذكر إجابتي"),
        ["Language"] = ("Language", "اللغة"),
        ["English"] = ("English", "English"),
        ["Arabic"] = ("العربية", "العربية"),
        ["Sounds"] = ("Sounds", "الأصوات"),
        ["Movement"] = ("Movement", "الحركة"),
        ["Running"] = ("Running", "الجري"),
        ["ArSupport"] = ("AR support", "دعم الواقع المعزز"),
        ["DebugLogging"] = ("Debug logging", "سجل التصحيح"),
        ["WindowSize"] = ("Window: {0}", "النافذة: {0}"),
        ["Quality"] = ("Quality: {0}", "الجودة: {0}"),
        ["Low"] = ("Low", "منخفضة"),
        ["Medium"] = ("Medium", "متوسطة"),
        ["High"] = ("High", "عالية"),
        ["AppliesOnRestart"] = ("Window size and quality apply on the next start.", "حجم النافذة والجودة يُطبقان عند التشغيل التالي."),
        ["ServerAddress"] = ("Game server (empty: built in)", "خادم اللعبة، فارغ يعني المدمج"),
        ["ContentAddress"] = ("Content service (empty: built in)", "خدمة المحتوى، فارغ يعني المدمجة"),
        ["Forget"] = ("Forget permission answers", "انسَ إجابات الأذونات"),
        ["SignOut"] = ("Sign out", "تسجيل الخروج"),
        ["EventLog"] = ("Host events and commands (F1)", "أحداث وأوامر المضيف، F1"),
        ["BadAddress"] = ("Not a valid address: {0}", "عنوان غير صالح: {0}"),
        ["Saved"] = ("Saved", "تم الحفظ"),
        ["ChatHint"] = ("Say something to the room (Enter)", "قل شيئاً للغرفة، Enter"),
        ["Keys"] = ("Esc goes back · F1 shows the host log", "Esc للرجوع · F1 لسجل المضيف"),
    };

    /// <summary>
    /// A live view of the table's own keys, not a copy; their order is not something to rely on.
    /// </summary>
    public static IEnumerable<string> Keys => texts.Keys;

    /// <summary>
    /// For example, Get("Downloading", false, 40) finds the pair, takes the English half
    /// "Downloading {0}%" and returns "Downloading 40%".
    /// </summary>
    public static string Get(string key, bool arabic, params object[] args)
    {
        // An unknown key comes back as its own text and its arguments are dropped, so a mistyped
        // key shows up on screen instead of throwing. A null key still throws.
        if (!texts.TryGetValue(key, out var t)) return key;
        // There is no fallback between the languages: an empty half would be shown as empty.
        var s = arabic ? t.Ar : t.En;
        // Without arguments the text skips formatting, so Get("Hello", false) returns "Hello, {0}"
        // with the placeholder still in it. With arguments, surplus ones are ignored, but a
        // placeholder numbered beyond them throws a FormatException. The invariant culture keeps
        // numbers alike on every machine and in both languages: 1.5 is written with a point.
        return args.Length == 0 ? s : string.Format(CultureInfo.InvariantCulture, s, args);
    }
}
