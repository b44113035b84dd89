/*
 * Drives the player profile panel in a headless host: opening it from a face on the table,
 * choosing a built-in avatar, loading a picture file, and restoring what was stored. A test builds
 * a ShellFixture, sends it taps, characters or dropped files, and steps frames so that the input
 * takes effect. Results are read from the sprite names on the views, from two preference keys per
 * player, and from the PNG in the data folder. TextInput, DroppedFiles, Services and
 * RuntimePictures are static state that the fixture resets when built and when disposed, so the
 * fixture must exist before any input is sent or service replaced.
 */
using System.Numerics;
using StbImageSharp;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;

namespace Tarneeb.Tests.Shell;

public class ProfileTests : ScopedTest
{
    private const string SouthFace = "playersouthavatar";
    /// <summary>
    /// Prefixes all that is kept for this player: the key ending in "_avatarType" holds the kind of
    /// avatar, the key ending in "_" holds its name or path, and the saved file and the "gallery/"
    /// sprite are named from it too.
    /// </summary>
    private const string SouthId = "player_south";

    private static PlayerProfileScript Profile(ShellFixture t) => t.On<PlayerProfileScript>(PlayerProfileScript.PANEL);

    /// <summary>A picture file of solid colour, written as PNG.</summary>
    private static string WritePicture(string path, int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel in the order red, green, blue, alpha. Alpha is 255 throughout, so a
        // transparent pixel in a saved result can only come from the circular cut.
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        File.WriteAllBytes(path, PictureOps.EncodePng(new Picture(w, h, px)));
        return path;
    }

    /// <summary>
    /// Enters the text and submits it. The gallery prompt must already be open and capturing the
    /// keyboard.
    /// </summary>
    private static void Type(ShellFixture t, string text)
    {
        foreach (char c in text) TextInput.Type(c);
        TextInput.Type(TextInput.Submit);
        // This frame lets the prompt take the submitted path before Loaded looks at
        // picturesLoading; a count still at zero would end that wait at once.
        t.host.Step(1.0 / 60);
        Loaded(t);
    }

    /// <summary>Frames until every picture asked for has been read (off the frame thread) and shown, and one more for the prompt.</summary>
    private static void Loaded(ShellFixture t)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Profile(t).picturesLoading > 0)
        {
            // The limit is in real time, not frames, because the reading happens on another thread
            // while headless frames pass as fast as they can be stepped.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "a picture is still being read");
            Thread.Sleep(1);
            t.host.Step(1.0 / 60);
        }
        t.host.Step(1.0 / 60);
    }

    /// <summary>A picker that reads files as the desktop's does, once a test lets it.</summary>
    private sealed class HeldPicker : IGalleryPicker
    {
        private readonly DesktopGalleryPicker inner = new();
        /// <summary>
        /// Starts closed. Once set it stays open, so later loads through the same picker do not
        /// wait.
        /// </summary>
        public readonly ManualResetEventSlim go = new();
        public bool IsPicking => inner.IsPicking;
        public GalleryPermission PickImage(Action<string?> onPicked, string title, string mimeFilter) => inner.PickImage(onPicked, title, mimeFilter);
        public bool Submit(string? path) => inner.Submit(path);
        public void Cancel() => inner.Cancel();

        public Picture? LoadImageAtPath(string path, int maxSize, out string? error)
        {
            // The wait is bounded so that a test failing before it opens the gate does not leave
            // the reading thread blocked for good. After 30 seconds the file is read anyway.
            go.Wait(TimeSpan.FromSeconds(30));
            return inner.LoadImageAtPath(path, maxSize, out error);
        }
    }

    [Fact]
    public void APictureIsReadOffTheFrameThreadAndShownOnceItIsRead()
    {
        using var t = new ShellFixture();
        var picker = new HeldPicker();
        // Must follow the fixture's construction, which resets Services, and precede the tap that
        // starts picking.
        Services.Gallery = picker;
        string source = WritePicture(Path.Combine(t.data.Path, "slow.png"), 40, 40, 9, 9, 200);
        t.host.Tap(t.View(SouthFace));
        t.Settle();
        t.host.Tap(t.View("avatarParent/galleryButton"));
        t.host.Step(1.0 / 60);
        DroppedFiles.Report(source);
        // The disk does not answer: frames go on, the face keeps its picture.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) t.host.Step(1.0 / 60);
        // Five seconds is far below the 30 the gate can hold, so a load made on the frame thread
        // would fail here, while 30 ordinary frames pass easily.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "a frame waited for the picture");
        // Proves that the drop was taken and its load begun; otherwise the unchanged face below
        // would prove nothing.
        Assert.Equal(1, Profile(t).picturesLoading);
        Assert.Equal("avatars/avatar1", t.View(SouthFace).Image!.Sprite);
        picker.go.Set();
        Loaded(t);
        Assert.Equal("gallery/" + SouthId, t.View(SouthFace).Image!.Sprite);
    }

    [Fact]
    public void TappingAFaceOpensThePanelFromItAndCloseTakesItBack()
    {
        using var t = new ShellFixture();
        var face = t.View(SouthFace);
        var panel = t.View(PlayerProfileScript.PANEL);
        t.host.Tap(face);
        // The player and the picture are set by the tap itself, before the opening animation has
        // run, so they are checked ahead of Settle.
        Assert.Equal(SouthId, Profile(t).playerId);
        Assert.Equal(face.Image!.Sprite, t.View("avatarParent/selectedPlayerImage").Image!.Sprite);
        t.Settle();
        Assert.Equal(new Vector3(640, 360, 0), panel.Position);
        Assert.Equal(1f, panel.LocalScale.X, 3);

        t.host.Tap(t.View("avatarParent/avatarclose"));
        t.Settle();
        // A closed panel is one scaled to nothing and moved back onto the face it came from, so
        // both scale and position are checked.
        Assert.Equal(0f, panel.LocalScale.X, 3);
        Assert.Equal(face.Position, panel.Position);
    }

    [Fact]
    public void WhileDebuggingAFaceDoesNotOpenThePanel()
    {
        using var t = new ShellFixture(debug: true);
        t.host.Tap(t.View(SouthFace));
        t.Settle();
        Assert.Equal(0f, t.View(PlayerProfileScript.PANEL).LocalScale.X, 3);
    }

    [Fact]
    public void ChoosingABuiltInAvatarShowsAndStoresIt()
    {
        using var t = new ShellFixture();
        t.host.Tap(t.View(SouthFace));
        t.Settle();
        t.host.Tap(t.View("avatarParent/avatar6"));
        // The kind decides how the second key is read: CARTOON goes with a built-in avatar's name,
        // GALLERY with a file path.
        Assert.Equal("CARTOON", t.prefs.GetString(SouthId + "_avatarType"));
        Assert.Equal("avatar6", t.prefs.GetString(SouthId + "_"));
        Assert.Equal("avatars/avatar6", t.View(SouthFace).Image!.Sprite);
        Assert.Equal("avatars/avatar6", t.View("avatarParent/selectedPlayerImage").Image!.Sprite);
        // The last-trick viewer's face of the same player follows at once.
        Assert.Equal("avatars/avatar6", t.View("showlasthand/playerSouthSeatLastHand/PlayerScreen").Image!.Sprite);
    }

    [Fact]
    public void AtStartEveryFaceShowsTheStoredAvatarOfItsPlayer()
    {
        // The callback runs once the preferences are in place but before the scene is built, so
        // the faces find these values when they start.
        using var t = new ShellFixture(storedBefore: p =>
        {
            p.SetString("player_east_avatarType", "CARTOON");
            p.SetString("player_east_", "avatar7");
        });
        t.host.Step(1.0 / 60);
        Assert.Equal("avatars/avatar7", t.View("playereastavatar").Image!.Sprite);
        Assert.Equal("avatars/avatar7", t.View("showlasthand/playerEastSeatLastHand/PlayerScreen").Image!.Sprite);
        // With nothing stored, a face keeps the picture the table gave it.
        Assert.Equal("avatars/avatar1", t.View(SouthFace).Image!.Sprite);
        Assert.True(t.Says("Nothing in memory. Not changing image for player_south"));
    }

    [Theory]
    [InlineData("dropped")]
    [InlineData("typed")]
    public void APictureFromAFileIsCutToACircleSavedAndShown(string how)
    {
        using var t = new ShellFixture();
        string source = WritePicture(Path.Combine(t.data.Path, "holiday.png"), 400, 300, 200, 40, 40);
        t.host.Tap(t.View(SouthFace));
        t.Settle();
        t.host.Tap(t.View("avatarParent/galleryButton"));
        t.host.Step(1.0 / 60);
        Assert.True(Services.Gallery.IsPicking);
        Assert.True(t.View("galleryprompt/gallerytitle").ActiveSelf);
        Assert.True(TextInput.IsCapturing);

        if (how == "dropped")
        {
            // A dropped file bypasses the text field; the frame after it lets the drop be taken
            // before Loaded starts counting.
            DroppedFiles.Report(source);
            t.host.Step(1.0 / 60);
            Loaded(t);
        }
        else Type(t, source);

        string saved = Path.Combine(t.data.Path, SouthId + "playerImage.png");
        Assert.True(File.Exists(saved));
        Assert.Equal("GALLERY", t.prefs.GetString(SouthId + "_avatarType"));
        Assert.Equal(saved, t.prefs.GetString(SouthId + "_"));
        Assert.Equal("gallery/" + SouthId, t.View(SouthFace).Image!.Sprite);
        Assert.Equal("gallery/" + SouthId, t.View("avatarParent/selectedPlayerImage").Image!.Sprite);

        // A square of the shorter side, at most 256 pixels: 400x300 is scaled to 256x192, then cut to 192.
        var png = ImageResult.FromMemory(File.ReadAllBytes(saved), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((192, 192), (png.Width, png.Height));
        Assert.Equal(0, png.Data[3]); // a corner is transparent
        // Byte offset of the pixel at row 96, column 96: (96 * 192 + 96) * 4 = 74112. It lies well
        // inside the circle, so it keeps the source colour and full alpha.
        int middle = (96 * 192 + 96) * 4;
        Assert.Equal(new byte[] { 200, 40, 40, 255 }, png.Data[middle..(middle + 4)]);

        Assert.False(Services.Gallery.IsPicking);
        t.host.Step(1.0 / 60);
        Assert.False(TextInput.IsCapturing);
        Assert.False(t.View("galleryprompt/gallerytitle").ActiveSelf);

        // A built-in avatar chosen later takes the stored key over and leaves the file.
        t.host.Tap(t.View("avatarParent/avatar3"));
        Assert.Equal("CARTOON", t.prefs.GetString(SouthId + "_avatarType"));
        Assert.Equal("avatar3", t.prefs.GetString(SouthId + "_"));
        Assert.True(File.Exists(saved));
    }

    [Fact]
    public void TheFieldShowsWhatIsTypedAndEscapeGivesUp()
    {
        using var t = new ShellFixture();
        t.host.Tap(t.View(SouthFace));
        t.Settle();
        t.host.Tap(t.View("avatarParent/galleryButton"));
        t.host.Step(1.0 / 60);
        // The last letter is wrong on purpose: erasing the x and typing g turns ".pnx" into
        // ".png". The underscore expected at the end is the field's cursor, not part of the path.
        foreach (char c in "/tmp/cat.pnx") TextInput.Type(c);
        TextInput.Type(TextInput.Erase);
        TextInput.Type('g');
        t.host.Step(1.0 / 60);
        Assert.Equal("/tmp/cat.png_", t.TextOf("galleryprompt/" + GalleryPromptScript.PATH_LABEL_PATH));

        TextInput.Type(TextInput.Cancel);
        t.host.Step(1.0 / 60);
        t.host.Step(1.0 / 60);
        Assert.False(Services.Gallery.IsPicking);
        Assert.False(TextInput.IsCapturing);
        Assert.False(t.View("galleryprompt/gallerytitle").ActiveSelf);
        Assert.Equal("", t.TextOf("galleryprompt/" + GalleryPromptScript.PATH_LABEL_PATH));
    }

    [Fact]
    public void AFileThatIsNoPictureIsRefusedAndThePromptAsksAgain()
    {
        using var t = new ShellFixture();
        string notAPicture = Path.Combine(t.data.Path, "notes.txt");
        File.WriteAllText(notAPicture, "not a picture");
        t.host.Tap(t.View(SouthFace));
        t.Settle();
        t.host.Tap(t.View("avatarParent/galleryButton"));
        t.host.Step(1.0 / 60);
        Type(t, notAPicture);
        Assert.True(t.Says("Couldn't load texture from " + notAPicture));
        Assert.Equal(GalleryPromptScript.NOT_A_PICTURE, t.TextOf("galleryprompt/gallerystatus"));
        Assert.True(Services.Gallery.IsPicking);
        // A refused file must leave the stored choice untouched; here there was none, so no key
        // may appear.
        Assert.False(t.prefs.HasKey(SouthId + "_avatarType"));
        // The typed path stays, its end in sight, to be mended rather than typed again.
        string field = t.TextOf("galleryprompt/" + GalleryPromptScript.PATH_LABEL_PATH);
        Assert.EndsWith("notes.txt_", field);
        // The extra one is the cursor, shown after at most SHOWN_CHARACTERS of the path.
        Assert.True(field.Length <= GalleryPromptScript.SHOWN_CHARACTERS + 1, field);
        // Removes just "txt", which is then typed again. The same full path can only be logged a
        // second time if the prompt kept the rest of the text.
        for (int i = 0; i < 3; i++) TextInput.Type(TextInput.Erase);
        Type(t, "txt");
        Assert.Equal(2, t.log.Count(l => l.Contains("Couldn't load texture from " + notAPicture, StringComparison.Ordinal)));

        // Escape gives up: the keyboard goes back to the game.
        TextInput.Type(TextInput.Cancel);
        t.host.Step(1.0 / 60);
        t.host.Step(1.0 / 60);
        Assert.False(Services.Gallery.IsPicking);
        Assert.False(TextInput.IsCapturing);
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("subfolder")]
    [InlineData("other name")]
    [InlineData("link")]
    public void OnlyThePanelsOwnFilesInTheDataFolderAreLoadedBack(string where)
    {
        // Declared before the fixture so that it is disposed after it, and the link's target
        // outlives the running table.
        using var elsewhere = new Platform.TempFolder();
        string? path = null;
        using var t = new ShellFixture(storedBefore: p =>
        {
            string dataPath = DataFolder.Current!;
            // Each case breaks one condition: the right name in another folder, the right name one
            // folder too deep, the right path that is a link leading out, and the right folder
            // with a wrong name.
            path = where switch
            {
                "outside" => Path.Combine(elsewhere.Path, "player_southplayerImage.png"),
                "subfolder" => Path.Combine(dataPath, "sub", "player_southplayerImage.png"),
                "link" => Path.Combine(dataPath, "player_southplayerImage.png"),
                _ => Path.Combine(dataPath, "secret.png"),
            };
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The picture is valid in every case, so only its place or name can be the ground for
            // refusing it.
            if (where == "link")
                File.CreateSymbolicLink(path, WritePicture(Path.Combine(elsewhere.Path, "target.png"), 8, 8, 1, 2, 3));
            else
                WritePicture(path, 8, 8, 1, 2, 3);
            p.SetString("player_south_avatarType", "GALLERY");
            p.SetString("player_south_", path);
        });
        t.host.Step(1.0 / 60);
        Assert.Equal("avatars/avatar1", t.View(SouthFace).Image!.Sprite);
        Assert.False(RuntimePictures.Contains("gallery/" + SouthId));
    }

    [Fact]
    public void ASavedPictureIsShownAgainAtTheNextStart()
    {
        using var t = new ShellFixture();
        string saved = Path.Combine(t.data.Path, SouthId + "playerImage.png");
        WritePicture(saved, 64, 64, 10, 200, 10);
        t.prefs.SetString(SouthId + "_avatarType", "GALLERY");
        t.prefs.SetString(SouthId + "_", saved);
        // The scene started before these values were stored, so the face is told to read its
        // stored avatar again, as it would at a start.
        t.On<OpenPlayerProfile>(SouthFace).set();
        Loaded(t);
        Assert.Equal("gallery/" + SouthId, t.View(SouthFace).Image!.Sprite);
        Assert.True(RuntimePictures.TryGet("gallery/" + SouthId, out var picture, out _));
        // A saved picture comes back at its own size, neither enlarged nor cut down.
        Assert.Equal((64, 64), (picture.Width, picture.Height));
    }

    [Fact]
    public void TheSimplePickerChangesTheUsersFaceUntilTheAppCloses()
    {
        using var t = new ShellFixture();
        t.On<AvatarData>("avatarempty").set(2);
        t.On<ChangeAvatarIconImage>("avataricon2").change();
        Assert.Equal("avatars/avatar6", t.View(SouthFace).Image!.Sprite);
        Assert.False(t.On<AvatarData>("avatarempty").isSelected);
        // The picker is put away by moving it aside, to x = 3840, rather than by scaling it down
        // as the profile panel is.
        Assert.Equal(new Vector3(3 * 1280, 360, 1), t.View(AvatarSelection.PICKER).Position);
        // With nothing stored, the choice has no way to outlast the running app.
        Assert.False(t.prefs.HasKey(SouthId + "_avatarType"));
    }
}
