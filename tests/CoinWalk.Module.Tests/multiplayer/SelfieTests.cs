/*
 * Plays the local player's selfie through in an OfflineRoom: host messages start it, time is run
 * forward, and the manager singletons, the phone, the cameras and the messages sent to the room
 * are checked at each stage. The order is start, the phone's camera (step 1), capture and preview
 * (step 2), then saving. Walking off or a resume can end it earlier. Room prepares the scene, Told
 * reads what the other players were told, and Running reads whether the selfie is still on.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>The selfie online: the storage question, the pose, the phone's camera, the capture, the preview and the way out.</summary>
public sealed class SelfieTests
{
    /// <summary>
    /// Takes the place of the device's gallery through Game.Services. It keeps the details of each
    /// saved picture, or throws when Fail is set, so a test can play a full disk.
    /// </summary>
    sealed class RecordingGallery : IGallery
    {
        public List<(string Album, string Name, int Width, int Height)> Saved { get; } = [];
        public bool Fail { get; set; }

        public string Save(string album, string fileName, int width, int height, byte[] rgba)
        {
            // Thrown before anything is recorded, so a failed save leaves Saved empty.
            if (Fail) throw new IOException("the disk is full");
            Saved.Add((album, fileName, width, height));
            return "/pictures/" + fileName;
        }
    }

    /// <summary>
    /// The permission flag is set before any selfie message is sent, since it decides whether the
    /// selfie starts at once or asks the host first. The half second at the end lets the room
    /// settle before a test acts.
    /// </summary>
    static OfflineRoom Room(bool granted = true)
    {
        var room = new OfflineRoom(connect: true, mapCanvas: true);
        room.Game.Hub.isStroagePermissionGranted = granted;
        // the map's camera, as a downloaded map has
        var camera = room.Game.Context.Scenes.ActiveScene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        room.Game.RunFor(0.5);
        return room;
    }

    /// <summary>
    /// Lists the isEnabled values of this player's own selfie messages in the order sent. A selfie
    /// that starts and ends once gives [true, false]; a missing or repeated message changes the
    /// list.
    /// </summary>
    static List<bool> Told(OfflineRoom room) =>
        [.. room.Socket.Named("on_animation_clicked").Select(m => m.GetProperty("data"))
            .Where(d => d.GetProperty("player_id").GetString() == "me" && d.GetProperty("animation_name").GetString() == "selfie")
            .Select(d => d.GetProperty("isEnabled").GetBoolean())];

    /// <summary>
    /// Reads the current singleton on each use, so a room must be open first.
    /// </summary>
    static bool Running => MotionEmojeCharacterManagar.inst!.isSelfeAnimationRunning;

    [Fact]
    public void StoragePermissionDeniedDropsTheWaitingSelfieAndALaterGrantStartsTheNextOne()
    {
        using var room = Room(granted: false);
        var mark = room.Game.Mark;
        room.Game.Send("StartSelfieAnimation");
        room.Game.Send("StartSelfieAnimation");
        Assert.Equal(["RequestStoragePermission", "RequestStoragePermission"], room.Game.EventNamesSince(mark));
        // Two taps ask the host twice but leave a single waiting handler, so one later grant
        // cannot start the selfie twice.
        Assert.Equal(1, room.Game.Hub.StoragePermissionEvent.Count);

        // The refusal uses up the waiting handler. The grant that follows therefore finds nothing
        // to start, and the room is told nothing.
        room.Game.Send("SetStoragePermission", "false");
        room.Game.Send("SetStoragePermission", "true");
        Assert.False(Running);
        Assert.Empty(Told(room));

        room.Game.Send("StartSelfieAnimation");
        // The answer is accepted in upper case too.
        room.Game.Send("SetStoragePermission", "TRUE");
        Assert.True(Running);
        Assert.Contains("SelfieAnimationStart", room.Game.EventNamesSince(mark));
        Assert.Equal([true], Told(room));
    }

    [Fact]
    public void ASelfieWhileWalkingIsIgnoredAndHighUpItIsTriedOnceMoreTwoSecondsLater()
    {
        using var room = Room();
        // A held axis keeps the avatar walking, and a selfie asked for now is dropped, not put
        // off: it is still off when the avatar stops.
        room.Game.Context.Input.SetAxis("Vertical", 1);
        room.Game.RunFor(0.3);
        room.Game.Send("StartSelfieAnimation");
        Assert.False(Running);
        room.Game.Context.Input.SetAxis("Vertical", 0);
        room.Game.RunFor(0.5);

        WS_PlayerController.IsStop = true; // held up there, as on a roof
        room.Controller.Transform.Position = new Vector3(0, 6, 0);
        room.Game.Send("StartSelfieAnimation");
        // The checks at 1.9 s and 2.1 s bracket the retry after two seconds. The avatar is still
        // at height 6 then, so the second try goes ahead regardless of height.
        room.Game.RunFor(1.9);
        Assert.False(Running);
        room.Game.RunFor(0.2);
        Assert.True(Running);
    }

    [Fact]
    public void TheSelfieShowsThePhonesCameraThenThePictureWithTheLogoAndSavingEndsIt()
    {
        using var room = Room();
        var gallery = new RecordingGallery();
        room.Game.Services.Gallery = gallery;
        var screens = ScreenShotManager.inst!;
        // Fetched before the selfie begins, because this object is switched off during step 1 and
        // the test needs it again at the end.
        var main = room.Game.Context.Scenes.FindWithTag(Camera.MainCameraTag)!;
        var jump = room.Game.Context.Scenes.ActiveScene.Objects.Select(o => o.GetComponent<CoinWalk.Module.World.JumpButton>()).First(j => j is not null)!.Button!;
        var name = room.Roster.LocalPlayer!.GetComponent<WS_NameLabel>()!;
        var mark = room.Game.Mark;

        room.Game.Send("StartSelfieAnimation");
        Assert.True(Running);
        // The name label and the jump button go at once, before any frame runs; the phone and its
        // camera follow later.
        Assert.False(name.Shown);
        Assert.False(jump.Visible);
        room.Game.RunFor(0.4);
        Assert.True(room.Controller.MainPhoneObject!.ActiveSelf);
        Assert.False(screens.IsStep1Shown);
        // Now 2.9 s in. With the map's camera off, Camera.Main must resolve to the phone's own
        // camera.
        room.Game.RunFor(2.5);
        Assert.True(screens.IsStep1Shown);
        Assert.False(main.ActiveSelf);
        Assert.Same(room.Game.Context.Scenes.ActiveScene.Objects.First(o => o.Name == "SelfieCamera").GetComponent<Camera>(), Camera.Main);

        MotionEmojeCharacterManagar.inst!.ProceedToSelfieStep2();
        Assert.False(screens.IsStep1Shown);
        room.Game.RunFor(0.3);
        // The logo is visible only around the capture, so that it is part of the picture; it is
        // gone again once the preview is up.
        Assert.True(screens.QuiloLogo!.Visible);
        room.Game.RunFor(3.2);
        Assert.True(screens.IsStep2Shown);
        Assert.False(screens.QuiloLogo.Visible);
        // The preview shows the very texture that was captured, not another one, so what the
        // player sees is what gets saved.
        Assert.Same(screens.screenshotTexture, screens.ScreenShotMirror!.Texture);
        Assert.Matches(@"^Screenshot_\d{14}\.jpg$", screens.imageName);

        // Saving also ends the selfie within the same call: no frame runs before the checks below,
        // which cover the picture and the return of the camera, label and button.
        screens.DownloadImage();
        var saved = Assert.Single(gallery.Saved);
        Assert.Equal((ScreenShotManager.GalleryAlbum, screens.imageName), (saved.Album, saved.Name));
        Assert.Equal((screens.screenshotTexture!.Width, screens.screenshotTexture.Height), (saved.Width, saved.Height));
        Assert.False(screens.IsStep2Shown);
        Assert.False(Running);
        Assert.True(main.ActiveSelf);
        Assert.False(room.Controller.MainPhoneObject.ActiveSelf);
        Assert.True(name.Shown);
        Assert.True(jump.Visible);
        Assert.Equal([true, false], Told(room));
        Assert.Equal(["SelfieAnimationStart", "SelfieAnimationEnd"], room.Game.EventNamesSince(mark).Where(n => n.StartsWith("Selfie", StringComparison.Ordinal)));
    }

    [Fact]
    public void WalkingAwayFromThePhonesCameraEndsTheSelfieAndTellsTheRoom()
    {
        using var room = Room();
        room.Game.Send("StartSelfieAnimation");
        room.Game.RunFor(3);
        Assert.True(ScreenShotManager.inst!.IsStep1Shown);

        room.Game.Context.Input.SetAxis("Vertical", 1);
        room.Game.RunFor(0.2);
        Assert.False(Running);
        Assert.False(ScreenShotManager.inst.IsStep1Shown);
        // Finding the map's camera by its tag shows that it is back in use after an early exit.
        Assert.True(room.Game.Context.Scenes.FindWithTag(Camera.MainCameraTag) is not null);
        Assert.Equal([true, false], Told(room));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResumeLeavesAHalfFinishedSelfie(bool atPreview)
    {
        using var room = Room();
        room.Game.Send("StartSelfieAnimation");
        room.Game.RunFor(3);
        // The resume is tried from both stages: with the phone's camera showing, and with the
        // preview open after a capture.
        if (atPreview)
        {
            MotionEmojeCharacterManagar.inst!.ProceedToSelfieStep2();
            room.Game.RunFor(3.5);
            Assert.True(ScreenShotManager.inst!.IsStep2Shown);
        }
        room.Game.Send("OnResume");
        room.Game.Step();
        Assert.False(Running);
        Assert.False(ScreenShotManager.inst!.IsStep1Shown || ScreenShotManager.inst.IsStep2Shown);
        Assert.Equal([true, false], Told(room));
    }

    [Fact]
    public void ASaveThatFailsKeepsThePreviewSoNothingIsLost()
    {
        using var room = Room();
        room.Game.Services.Gallery = new RecordingGallery { Fail = true };
        room.Game.Send("StartSelfieAnimation");
        room.Game.RunFor(3);
        MotionEmojeCharacterManagar.inst!.ProceedToSelfieStep2();
        room.Game.RunFor(3.5);
        // Announced before the call that logs it. The text is the method's name followed by the
        // exception's message.
        room.Game.ExpectError("DownloadImage the disk is full");
        ScreenShotManager.inst!.DownloadImage();
        // The preview stays open and the selfie stays on, so the captured picture is still there
        // for another try.
        Assert.True(ScreenShotManager.inst.IsStep2Shown);
        Assert.True(Running);
    }

    /// <summary>
    /// Fixes the pattern with single-digit parts: month 3 becomes 03, and two in the afternoon
    /// becomes 14.
    /// </summary>
    [Fact]
    public void ACaptureIsNamedByItsLocalTime() =>
        Assert.Equal("Screenshot_20240305140709.jpg", ScreenShotManager.CaptureName(new DateTime(2024, 3, 5, 14, 7, 9)));
}
