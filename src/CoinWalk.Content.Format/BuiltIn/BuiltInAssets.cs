namespace CoinWalk.Content.Format.BuiltIn;

/// <summary>
/// The built-in bundle: what the program shows without downloading anything (the avatars of the built-in folders
/// with their animator graphs and clothing parts, the avatar's sounds, the AR scenes' coin and pictures, the timed race's objects and sounds). It is
/// written with the sample content and read with the same reader and checks as a downloaded map.
/// </summary>
public static class BuiltInAssets
{
    public const string FileName = "builtin.cwbundle";
    public const string BundleName = "builtin";

    /// <summary>
    /// Rises whenever the bundle's contents change, so a data folder written by an older build gets a new one
    /// (stored as the text of the asset <see cref="VersionAsset"/>).
    /// </summary>
    public const int Version = 8;
    public const string VersionAsset = "version";

    /// <summary>First asset: the avatar names in their stored id order (JSON array of strings).</summary>
    public const string AvatarList = "avatars";

    /// <summary>The built-in character folders; one model serves all three.</summary>
    public static readonly IReadOnlyList<string> AvatarFolders = ["Players", "StorePlayers", "MultiPlayer_Models"];

    public static string AvatarModel(string name) => "avatar/" + name;
    public static string AvatarGraph(string name) => "avatar/" + name + ".animator";
    public static string AvatarParts(string name) => "avatar/" + name + ".parts";

    /// <summary>The avatar's picture for avatar lists (PNG).</summary>
    public static string AvatarIcon(string name) => "avatar/" + name + ".icon";

    /// <summary>The avatar's material folder (an <see cref="AvatarMaterialSet"/>), named as the folder is.</summary>
    public static string AvatarMaterials(string name) => "avatar/" + name + "_Materials";

    /// <summary>A pattern texture of the avatar's material folder.</summary>
    public static string AvatarMaterialTexture(string name, string material) => "avatar/" + name + "_Materials/" + material;

    /// <summary>The avatar's footsteps and fall (WAV), by clip name.</summary>
    public static string Sound(string clip) => "sound/" + clip;

    public static readonly IReadOnlyList<string> PlayerSounds = ["Walking_Down_The_Street", "Running", "Fall"];

    /// <summary>The map's city ambience and feedback sounds (WAV), by clip name.</summary>
    public static readonly IReadOnlyList<string> MapSounds = ["Sweet_Cartoon_Yes", "Cartoon_Character_Disappointed_No", "CityBackground"];

    /// <summary>The host shell's sounds: a coin landing in the wallet, a button press.</summary>
    public static readonly IReadOnlyList<string> ShellSounds = ["CoinCatch", "UI_Click"];

    /// <summary>The AR coin (a GLB with the meshes "MainCoinBody" and "LogoFace").</summary>
    public const string ArCoin = "ar/coin";
    public const string ArCoinPicture = "ar/coin_picture";
    public const string ArBillboardPicture = "ar/billboard_picture";

    /// <summary>The picture behind the AR scenes when there is no camera and no backdrop set.</summary>
    public const string ArBackdrop = "ar/backdrop";
    public const int ArBackdropWidth = 640, ArBackdropHeight = 400;

    /// <summary>
    /// The AR scenes' 360° backdrops (equirectangular PNG, forward in the middle, up at the top): a living room and
    /// a street by day and at dusk, shown on <see cref="ArPanoramaSphere"/> when there is no camera picture.
    /// </summary>
    public static string ArPanorama(int index) => "ar/panorama_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const int ArPanoramaCount = 3, ArPanoramaWidth = 2048, ArPanoramaHeight = 1024;

    /// <summary>The inside-out sphere (a whole GLB model, radius <see cref="ArPanoramaRadius"/>) a panorama is put on.</summary>
    public const string ArPanoramaSphere = "ar/panorama_sphere";
    public const float ArPanoramaRadius = 30f;

    /// <summary>
    /// "My home" (whole GLB models): the living room around the stand (floor at <see cref="HomeFloor"/>), the
    /// stand whose top is at height 0 when placed at <see cref="HomeFloor"/>, and the brand coin centred on its origin.
    /// </summary>
    public const string HomeRoom = "home/room";
    public const string HomeStand = "home/stand";
    public const string HomeCoin = "home/coin";
    public const float HomeFloor = -0.15f;

    /// <summary>The park behind the host's screens (a whole GLB model): lawns, paths, benches, trees, houses, a fountain.</summary>
    public const string Park = "park/scene";

    /// <summary>The timed race's objects (whole GLB models): the silver race coin and the smiley.</summary>
    public const string RaceCoin = "race/coin";
    public const string RaceSmiley = "race/smiley";

    /// <summary>The timed race's sounds (WAV): a catch and the countdown tick.</summary>
    public const string RaceCatchSound = "race/catch";
    public const string RaceTickSound = "race/tick";

    /// <summary>The chat's emoji pictures (PNG), "Emoji (1)" to "Emoji (<see cref="ChatEmojiCount"/>)" in the emoji panel.</summary>
    public static string ChatEmoji(int index) => "chat/emoji_" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const int ChatEmojiCount = 12, ChatEmojiSize = 96;

    /// <summary>The brand logo put over a selfie (PNG) and the phone the avatar holds for it (a whole GLB model).</summary>
    public const string SelfieLogo = "selfie/logo";
    public const int SelfieLogoSize = 256;
    public const string SelfiePhone = "selfie/phone";
}
