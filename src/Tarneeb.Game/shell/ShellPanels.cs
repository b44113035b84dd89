/*
 * Builds the panels around the card table in code and wires them to the behaviours that run them.
 * Build loads the shell configuration, then calls one builder per panel, then puts the shared
 * controllers on the "ScriptEmpty" object and binds the bottom bar. Builders give parent and child
 * alike positions in table coordinates, so a panel is filled at its open place and moved or shrunk
 * as the last step, carrying its children along. Many buttons look up their controller when
 * tapped, since those controllers are added after the panels. Objects are found by name, so the
 * names given here must match the constants and strings that the behaviours use.
 */
using System.Globalization;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using static Tarneeb.Shell.PanelKit;

namespace Tarneeb.Shell;

/// <summary>
/// Builds the panels around the table and binds the bottom bar's icons to them: settings,
/// achievements, the profile with its avatars, the rating prompt, the other-games and restart
/// popups, the quit dialog, how to play, and the developer's debug views. Every panel is built open
/// at its place and then put away (scaled to nothing, or parked off screen) until its behaviour
/// opens it. Called once, after the table itself is built.
/// </summary>
public static class ShellPanels
{
    // Under the bottom bar (40 is the bar's order): the parked popup's top hides behind it.
    public const int POPUP_ORDER = TableScene.BAR_ORDER - 1;
    /// <summary>
    /// The sort orders form a ladder: the bar is 40 and the two popups' hiding place under it 39,
    /// panels 56, the profile 57, the rating prompt 58, the quit dialog 80, the focus ring 85 and
    /// the debug views 90. A new layer has to fit between its neighbours.
    /// </summary>
    public const int PANEL_ORDER = 56;
    /// <summary>
    /// Above the panels by a margin, so the quit dialog and its veil cover whichever of them is
    /// open.
    /// </summary>
    public const int QUIT_ORDER = 80;
    /// <summary>
    /// Above the focus ring too, which stands at QUIT_ORDER + 5.
    /// </summary>
    public const int DEBUG_ORDER = 90;

    public const string LANGUAGE_GROUP = "languagebuttons";

    /// <summary>The player id of each seat's face.</summary>
    public static string PlayerId(PlayerPosition seat) => "player_" + PlayerPositionHelper.getNameLower(seat);

    /// <summary>
    /// Expects the table's own objects to exist already, because the builders look up the bar, the
    /// seats' faces and the name plates by name and pass over what they don't find.
    /// </summary>
    public static void Build(ViewObject root)
    {
        // Must come before the builders: BuildOtherGames reads the configured games, and the
        // screenshot camera made in BuildDebug takes its folder from the configuration. Loaded
        // later, both would work from an empty one.
        ShellConfig.Current = ShellConfig.Load(DataFolder.Current);
        // The host of the controllers; an object of that name already under the root is reused,
        // otherwise one is made.
        var controller = root.Find("ScriptEmpty") ?? root.Scene.Create("ScriptEmpty", root);
        // The size is read once here. Open places and parking places are both worked out from it,
        // so they belong to the window as it is at this moment.
        float w = Screen.Width, h = Screen.Height;

        BuildSettings(root, w, h);
        BuildAchievements(root, w, h);
        BuildProfile(root, w, h);
        BuildRating(root, w, h);
        BuildOtherGames(root, w, h);
        BuildRestart(root, w, h);
        BuildQuit(root, w, h);
        BuildHowToPlay(root, w, h);
        BuildSimpleAvatarPicker(root, w, h);
        BuildPassBoxes(root);
        BuildDebug(root, w, h);
        BuildFocusRing(root);

        // By now the panels and the focus ring exist, so a controller that looks one up by name as
        // soon as it is added can find it.
        Ensure<SettingsScript>(controller);
        Ensure<AchievementScript>(controller);
        Ensure<QuitGame>(controller);
        Ensure<LocaleSelectorScript>(controller);
        Ensure<NilBustedEventController>(controller);
        Ensure<KeyboardFocus>(controller);
        Ensure<ShellKeys>(controller);
        BindBottomBar(root);
    }

    /// <summary>
    /// Reuses a behaviour the object already carries, so a controller added earlier by the table
    /// keeps its state and is not doubled.
    /// </summary>
    private static T Ensure<T>(ViewObject v) where T : Behaviour, new() => v.GetBehaviour<T>() ?? v.AddBehaviour<T>();

    // ---- bottom bar -----------------------------------------------------------------------------

    private static void BindBottomBar(ViewObject root)
    {
        // Without a bar nothing is bound, and an icon missing from the bar is skipped by the
        // null-conditional calls. The icon bindings are added without a check for an earlier one,
        // so this has to run just once for a bar.
        var bar = root.Find("bottomBar");
        if (bar == null) return;
        if (bar.GetBehaviour<BottomBarCommonScript>() == null) bar.AddBehaviour<BottomBarCommonScript>();
        bar.Find(SettingsScript.ICON)?.AddBehaviour(new TapBinding(() => OnController<SettingsScript>()?.enable()));
        // A second behaviour on the same icon: it is handed canOpen as a method, so the condition
        // can be asked again at any time instead of being fixed here.
        bar.Find(SettingsScript.ICON)?.AddBehaviour(new ControlDimmer(SettingsScript.canOpen));
        bar.Find(AchievementScript.ICON)?.AddBehaviour<AchievementIconScript>();
        // HowToPlayScript sits on its panel and not on the controller object, so it is reached
        // through the panel's name.
        bar.Find("help")?.AddBehaviour(new TapBinding(() => Scene.Find(HowToPlayScript.PANEL)?.GetBehaviour<HowToPlayScript>()?.show()));
        bar.Find("icon3")?.AddBehaviour<ShareScript>();
        bar.Find(GamesScript.ICON)?.AddBehaviour<GamesScript>();
    }

    // ---- settings ---------------------------------------------------------------------------------

    // The settings panel's rows come from one list; each section of it is a page with a tab.
    private const float SETTINGS_WIDTH = 680, SETTINGS_HEIGHT = 540, ROW_STEP = 76;

    /// <summary>
    /// Lays out title, tabs, rows and the close button from the top down, around the window's
    /// centre. Tabs and pages both follow the order of SettingsRows.Sections, so a tab's index is
    /// its page number.
    /// </summary>
    private static void BuildSettings(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var panel = Panel(root, SettingsScript.PANEL, x, y, SETTINGS_WIDTH, SETTINGS_HEIGHT, PANEL_ORDER);
        Text(panel, "settingstitle", x, y + 222, 480, 48, "Settings", 36, Gold, bold: true);

        var sections = SettingsRows.Sections;
        // Tabs share the panel's width less 40, but none is wider than 210. Three sections get 210
        // each, with centres at x - 210, x and x + 210; four get 640 / 4 = 160.
        float tabWidth = MathF.Min(210, (SETTINGS_WIDTH - 40) / sections.Count);
        for (int i = 0; i < sections.Count; i++)
        {
            // Each tab's action needs its own copy: a for loop has one variable for all its
            // rounds, so capturing i itself would send every tab to the page number after the
            // last.
            int page = i;
            float tx = x - tabWidth * sections.Count / 2 + tabWidth * (i + 0.5f);
            // Two lines' height: a long name wraps in a small window or in large text.
            var tab = Button(panel, SettingsScript.TabName(i), tx, y + 163, tabWidth - 10, 54, sections[i],
                () => OnController<SettingsScript>()?.showPage(page), textSize: 17);
            // All tabs start in the unselected colour; none is marked as the current page while
            // building.
            tab.Image!.Color = SettingsScript.OTHER_TAB;
        }

        // Each section starts again from the same top row, so rows of different sections lie on
        // the same spots and only one section can sensibly be visible at a time.
        foreach (var section in sections)
        {
            var rows = SettingsRows.All.Where(r => r.section == section).ToList();
            // Stops the start of the game rather than drawing a broken page. Rows stand at y + 92,
            // + 16, - 60 and - 136; a fifth would be at y - 212, on top of the close button at y -
            // 214.
            if (rows.Count > SettingsRows.PER_PAGE)
                throw new InvalidOperationException($"The settings page \"{section}\" has {rows.Count} rows; a page holds {SettingsRows.PER_PAGE}.");
            for (int i = 0; i < rows.Count; i++) SettingsRow(panel, rows[i], x, y + 92 - i * ROW_STEP);
        }

        Button(panel, "settingsclose", x, y - 214, 200, 56, "Close", () => OnController<SettingsScript>()?.close());
        // Shrunk to nothing only after the rows are in place.
        panel.LocalScale = new Vector3(0, 0, 1);
    }

    /// <summary>
    /// Builds one row from its description: the caption on the left, the control its kind asks for
    /// on the right. The control's object is named by the row, which is how SettingsScript's names
    /// and these objects stay in step. Here x is the panel's centre, not the row's left edge.
    /// </summary>
    private static void SettingsRow(ViewObject panel, SettingRow row, float x, float y)
    {
        // A note has no control, so it takes the full row and returns before the column widths are
        // worked out.
        if (row.kind == SettingRowKind.Note)
        {
            // Two lines' room: large text may wrap a note.
            Text(panel, row.name, x, y, 540, 52, row.caption, 18, SoftWhite);
            return;
        }
        // Three choices or more take part of the caption's column: each button is then wide enough for
        // a one-word caption ("Beginner") at the smallest text size.
        bool wide = row.kind == SettingRowKind.Option && !row.option!.isSwitch && row.option.choices.Count > 2;
        // The controls end at x + 305 in either layout. A wide row starts them at x - 75 and gets
        // 380; any other starts at x + 35 and gets 270.
        float controlsLeft = wide ? x - 75 : x + 35, controlsWidth = x + 305 - controlsLeft;
        // Captions keep to the left column, so that a right-to-left caption never runs under a control.
        float captionWidth = controlsLeft - 10 - (x - 305);
        // Texts are placed by their centre, so half the width is added to the left edge at x -
        // 305. The caption is 220 wide beside wide controls and 330 otherwise, which leaves a gap
        // of 10 before the control.
        Text(panel, row.name, x - 305 + captionWidth / 2, y, captionWidth, 44, row.caption, 26, Cream, bold: true, align: TextAlignment.Left);
        switch (row.kind)
        {
            case SettingRowKind.Switch:
                var toggle = Switch(panel, row.control!, x + 200, y);
                // The music row is an ordinary switch with one more behaviour, picked out by its
                // control name.
                if (row.control == SettingsScript.MUSIC_TOGGLE) toggle.AddBehaviour<MusicScript>();
                break;
            case SettingRowKind.Language:
                // The group spans x + 35 to x + 305, the same column as other controls. Its two
                // buttons are 128 wide with centres 130 apart, which leaves 2 between them.
                var group = Node(panel, LANGUAGE_GROUP, x + 170, y, 270, 56);
                Language(group, "languagearabic", x + 105, y, "\u0627\u0644\u0639\u0631\u0628\u064a\u0629", Platform.LocalizationPackage.ArabicIndex);
                Language(group, "languageenglish", x + 235, y, "English", Platform.LocalizationPackage.EnglishIndex);
                break;
            // This guarded case has to stand before the plain Option case, which would otherwise
            // take the on-off options as well.
            case SettingRowKind.Option when row.option!.isSwitch:
                Switch(panel, SettingsScript.ControlName(row), x + 200, y).AddBehaviour(new OptionSwitch { option = row.option });
                break;
            case SettingRowKind.Option:
                var option = row.option;
                var choices = Node(panel, SettingsScript.ControlName(row), controlsLeft + controlsWidth / 2, y, controlsWidth, 56);
                // The column is divided evenly and each button gives up 8 as a gap. Three choices
                // in 380 make slots of about 127 and buttons of about 119; two in 270 make 135 and
                // 127.
                float slot = controlsWidth / option.choices.Count;
                for (int i = 0; i < option.choices.Count; i++)
                {
                    // The value, not the position in the list, names the button and is what the
                    // button carries, so choices can be reordered without changing what a button
                    // stands for.
                    var (value, caption) = option.choices[i];
                    // A long caption takes two lines of its button rather than a smaller size.
                    var b = Button(choices, "choice" + value.ToString(CultureInfo.InvariantCulture), controlsLeft + slot * (i + 0.5f), y, slot - 8, 52,
                        caption, null, "ui/panel", textSize: caption.Length > 8 ? 19 : 21);
                    b.AddBehaviour(new OptionChoiceButton { option = option, value = value });
                }
                break;
        }
    }

    /// <summary>
    /// The knob is built in the middle, which is neither on nor off. ToggleSwitch is added last,
    /// when the image and the knob are already there.
    /// </summary>
    private static ViewObject Switch(ViewObject parent, string name, float x, float y)
    {
        var body = Node(parent, name, x, y, 120, 52);
        body.AddImage("ui/panel");
        Node(body, "knob", x, y, 44, 44).AddImage("ui/disc");
        body.AddBehaviour<ToggleSwitch>();
        return body;
    }

    /// <summary>
    /// The caption is passed in as fixed text, so each language is written in its own script; the
    /// button itself carries the locale index.
    /// </summary>
    private static void Language(ViewObject group, string name, float x, float y, string caption, int locale)
    {
        var b = Node(group, name, x, y, 128, 52);
        b.AddImage("ui/panel");
        Text(b, "buttonText", x, y + 1, 120, 46, caption, 21, Ink, bold: true);
        b.AddBehaviour(new LanguageButtonScript { localeId = locale });
    }

    // ---- achievements -----------------------------------------------------------------------------

    private static void BuildAchievements(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var panel = Panel(root, AchievementScript.PANEL, x, y, 780, 600, PANEL_ORDER);
        Text(panel, "achievementtitle", x, y + 250, 600, 48, "Achievements", 36, Gold, bold: true);
        Text(panel, "achievementnote", x, y + 212, 600, 28, "Your progress is kept from match to match.", 18, SoftWhite);
        for (int i = 1; i <= 4; i++)
        {
            // Banners are 82 high in steps of 92, leaving a gap of 10: the centres are y + 140, +
            // 48, - 44 and - 136. The number in the name counts from 1.
            float by = y + 140 - (i - 1) * 92;
            var banner = Node(panel, AchievementScript.BANNER + i.ToString(CultureInfo.InvariantCulture), x, by, 720, 82);
            banner.AddImage("ui/panel");
            Node(banner, "medal", x - 315, by, 54, 66).AddImage(i == 1 ? "bray/firstPrize" : "bray/secondPrize");
            Text(banner, "description", x - 30, by + 14, 500, 34, "", 21, Ink, bold: true, align: TextAlignment.Left);
            Text(banner, "result", x + 305, by, 110, 40, "", 24, Ink, bold: true);
            var content = Node(banner, "Content", x - 30, by - 20, 500, 14);
            // The bar is nested as Content, Slider, then the fill, which is built at full width.
            // SliderScript goes on after its fill child exists under the name SliderScript.FILL.
            var slider = Node(content, "Slider", x - 30, by - 20, 500, 14);
            slider.AddImage("ui/panel").Color = Rgba.FromBytes(200, 190, 170);
            var fill = Node(slider, SliderScript.FILL, x - 30, by - 20, 500, 14);
            fill.AddImage("ui/panel").Color = Rgba.FromBytes(46, 158, 91);
            slider.AddBehaviour<SliderScript>();
        }
        Button(panel, "achievementclose", x, y - 245, 200, 58, "Close", () => OnController<AchievementScript>()?.close());
        panel.LocalScale = new Vector3(0, 0, 1);
    }

    // ---- profile ------------------------------------------------------------------------------------

    private static void BuildProfile(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var panel = Panel(root, PlayerProfileScript.PANEL, x, y, 700, 500, PANEL_ORDER + 1);
        Text(panel, "profiletitle", x, y + 210, 600, 44, "Choose a picture", 32, Gold, bold: true);

        Node(panel, "selectedring", x - 200, y + 70, 184, 184).AddImage("ui/ring").Color = Gold;
        Node(panel, PlayerProfileScript.SELECTED_IMAGE, x - 200, y + 70, 164, 164).AddImage("avatars/avatar1");
        for (int i = 0; i < 8; i++)
        {
            // Eight pictures in two rows of four: the remainder gives the column, the whole
            // division the row. For i = 5 that is column 1, row 1, so x + 112 and y + 20. Object
            // and picture names count from 1, so this one is avatar6.
            float ax = x + 20 + (i % 4) * 92, ay = y + 120 - (i / 4) * 100;
            var avatar = Node(panel, "avatar" + (i + 1).ToString(CultureInfo.InvariantCulture), ax, ay, 80, 80);
            avatar.AddImage("avatars/avatar" + (i + 1).ToString(CultureInfo.InvariantCulture));
            avatar.AddBehaviour<AvatarCartoonScript>();
        }
        // No action is passed; the tap is left to the OpenGallery behaviour added next.
        var gallery = Button(panel, "galleryButton", x - 200, y - 70, 220, 54, "From a file", null, "ui/button_green");
        gallery.AddBehaviour<OpenGallery>();

        var prompt = Node(panel, "galleryprompt", x + 150, y - 80, 380, 130);
        Text(prompt, "gallerytitle", x + 150, y - 45, 380, 52, "Drop an image file onto the window,\nor type its path and press Enter:", 16, Cream);
        var field = Node(prompt, "galleryfield", x + 150, y - 95, 380, 36);
        field.AddImage("ui/panel");
        Text(field, GalleryPromptScript.PATH_LABEL, x + 150, y - 95, 368, 30, "", 15, Ink, align: TextAlignment.Left);
        // Room for the message's two lines under the field.
        Text(prompt, GalleryPromptScript.STATUS_LABEL, x + 150, y - 135, 380, 40, "", 15, Rgba.FromBytes(255, 150, 140), bold: true);
        prompt.AddBehaviour<GalleryPromptScript>();

        var close = Button(panel, "avatarclose", x, y - 200, 200, 56, "Close", null);
        close.AddBehaviour<ClosePlayerProfile>();

        panel.AddBehaviour<PlayerProfileScript>();
        panel.LocalScale = new Vector3(0, 0, 1);

        // Faces on the table open the panel; the last-trick viewer's faces only show the same pictures.
        var faces = new List<ViewObject>();
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            // A seat without a face on this table is skipped, so the list handed on at the end
            // holds no nulls.
            var face = root.Scene.FindObject("player" + PlayerPositionHelper.getNameLower(seat) + "avatar");
            if (face == null) continue;
            face.AddBehaviour(new OpenPlayerProfile { playerImage = face, playerId = PlayerId(seat) });
            faces.Add(face);
        }
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            string cap = PlayerPositionHelper.getName(seat);
            // The viewer's object names spell the seat with one capital, whatever the case of
            // getName: "NORTH" becomes "North", giving
            // "showlasthand/playerNorthSeatLastHand/PlayerScreen". The name must not be empty, as
            // its first letter is read.
            string seatName = char.ToUpperInvariant(cap[0]) + cap[1..].ToLowerInvariant();
            var face = root.Scene.FindObject("showlasthand/player" + seatName + "SeatLastHand/PlayerScreen");
            if (face == null) continue;
            face.AddBehaviour(new OpenPlayerProfile { playerImage = face, playerId = PlayerId(seat) });
            // The face has the same behaviour and player id as the one on the table, but with
            // input off it takes no taps.
            face.TakesInput = false;
            faces.Add(face);
        }
        // Added after both loops, so the behaviour starts with the complete list of faces.
        panel.AddBehaviour(new InitiatePlayerIconScript { faceObjects = faces });
    }

    // ---- rating ---------------------------------------------------------------------------------------

    private static void BuildRating(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var panel = Panel(root, RatingManager.PANEL, x, y, 620, 400, PANEL_ORDER + 2);
        Text(panel, "ratingtitle", x, y + 150, 560, 46, "Enjoying Tarneeb?", 34, Gold, bold: true);
        Text(panel, "ratingsubtitle", x, y + 108, 560, 30, "Tap the stars to rate the game", 19, SoftWhite);
        for (int n = 1; n <= 5; n++)
        {
            // Button n holds its own copies of stars 1 to n, each at its place in the row, so one
            // button can show a whole rating. The copies overlap: fifteen images in all, five of
            // them at the first place.
            var button = Node(panel, "star" + n.ToString(CultureInfo.InvariantCulture), StarX(x, n), y + 25, 96, 96);
            for (int k = 1; k <= n; k++)
            {
                var s = Node(button, "singlestar" + k.ToString(CultureInfo.InvariantCulture), StarX(x, k), y + 25, 84, 84);
                s.AddImage("ui/star").Color = RatingSetter.UNLIT;
            }
            button.AddBehaviour(new RatingSetter { star = n });
        }
        var submit = Button(panel, "ratingsubmit", x - 120, y - 115, 220, 58, "Submit", null, "ui/button_green");
        // The manager is created before the buttons that use it, because they bind to this very
        // instance instead of looking it up when tapped.
        var manager = panel.AddBehaviour<RatingManager>();
        submit.AddBehaviour(new TapBinding(manager.submit));
        Button(panel, RatingManager.CLOSE_BUTTON, x + 120, y - 115, 220, 58, "Not now", manager.dismiss);
        // Lies at the same height as the two buttons, so it starts with no size and no opacity and
        // can take their place after a rating.
        var note = Node(panel, "thanksnote", x, y - 115, 520, 84);
        note.AddImage("ui/panel").Alpha = 0;
        Text(note, "desc", x, y - 115, 500, 76, "Thank you!\nYour rating helps other players find the game.", 20, Ink, bold: true).Alpha = 0;
        note.LocalScale = Vector3.Zero;
        panel.AddBehaviour<AppReview>();
        panel.AddBehaviour(new RatingSetter { star = 0 });
        panel.Position = new Vector3(5 * w, h / 2, 0);
    }

    /// <summary>
    /// Stars are 100 apart with the third in the centre: n = 1 gives centre - 200, n = 5 gives
    /// centre + 200.
    /// </summary>
    private static float StarX(float centre, int n) => centre + (n - 3) * 100;

    // ---- other games ----------------------------------------------------------------------------------

    /// <summary>The other-games popup holds one row of games.</summary>
    public const int MAX_OTHER_GAMES = 3;

    private static void BuildOtherGames(ViewObject root, float w, float h)
    {
        var games = ShellConfig.Current.otherGames;
        if (games.Count > MAX_OTHER_GAMES)
            Log.Line($"Other games: {games.Count} configured, the popup shows the first {MAX_OTHER_GAMES}");
        // Limits the row without changing the configured list; further games are logged and left
        // out.
        int shown = Math.Min(games.Count, MAX_OTHER_GAMES);
        // Parked at its closed place, the popup's top stays below the table's bottom edge: a window of
        // another shape shows what lies past the edge, under the bar's translucent colour.
        const float width = 600, height = 140;
        // With the pivot on the lower edge, Position.Y is the popup's bottom: open it reaches from
        // 200 to 340, with its middle at 270.
        float x = w / 2, bottom = 200, top = bottom + height, middle = bottom + height / 2;
        // The popup hangs from its lower edge, which the opening puts just above the bottom bar; parked
        // below the screen, what is left of it stays under the bar.
        var popup = root.Scene.Create(GamesScript.POPUP, root);
        popup.Pivot = new Vector2(0.5f, 0);
        popup.Size = new Vector2(width, height);
        popup.Position = new Vector3(x, bottom, 0);
        popup.SortOrder = POPUP_ORDER;
        popup.AddImage("ui/panel").Color = Plate;
        popup.TakesInput = true;
        // Panel is not used here, so the popup's input, plate and FocusGroup are set by hand.
        popup.AddBehaviour<FocusGroup>();
        Node(popup, "panelface", x, middle, width, height).AddImage("ui/panel_dark");
        Text(popup, "othergamestitle", x, top - 36, 500, 40, "Other games", 28, Gold, bold: true);
        if (shown == 0)
            Text(popup, "othergamesnone", x, top - 100, 500, 40, "No other games are set up yet.", 19, SoftWhite);
        // The 1 keeps the divisor from being zero when no game is configured. Three games get
        // slots of 190 with centres at x - 190, x and x + 190; a single one gets the whole 570.
        float slot = (width - 30) / Math.Max(1, shown);
        for (int i = 0; i < shown; i++)
        {
            var g = games[i];
            float gx = x - (width - 30) / 2 + slot * (i + 0.5f);
            var entry = Button(popup, "othergame" + (i + 1).ToString(CultureInfo.InvariantCulture), gx, top - 100, slot - 16, 56,
                string.IsNullOrWhiteSpace(g.gameName) ? g.androidGameBundle : g.gameName, null, textSize: 17);
            // The entry carries both package ids as configured. Its caption falls back to the
            // Android id when the game has no name.
            entry.AddBehaviour(new OpenPlayStore { GAME_ID = g.androidGameBundle, IOS_GAME_ID = g.iosGameBundle });
        }
        // Parks the popup below the table. At a height of 720 the bottom is at -144 and the top at
        // -4; the top stays off the table for heights of 700 and more.
        popup.Position = new Vector3(x, -0.2f * h, 1);
    }

    // ---- restart ----------------------------------------------------------------------------------------

    private static void BuildRestart(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var popup = Panel(root, RestartScript.POPUP, x, y, 540, 280, PANEL_ORDER);
        Text(popup, "restarttitle", x, y + 80, 500, 46, "Start a new match?", 32, Gold, bold: true);
        Text(popup, "restartnote", x, y + 30, 500, 32, "The match in progress will be lost.", 20, Cream);
        Button(popup, "restartconfirm", x - 120, y - 70, 210, 60, "New match", () => RestartScript.Instance()?.restart(), "ui/button_green");
        Button(popup, "restartcancel", x + 120, y - 70, 210, 60, "Cancel", () => RestartScript.Instance()?.close());
        // Names the button that loses nothing, so the string must match the cancel button's name
        // above. The group itself is the one that Panel put on the popup.
        popup.GetBehaviour<FocusGroup>()!.first = "restartcancel";
        // This popup is placed by its centre, but half its height is also 140, so the same parking
        // place hides it: at 720 its top is at -4.
        popup.Position = new Vector3(x, -0.2f * h, 1);
        // RestartScript lives on the bar's icon, and the popup's buttons reach it through
        // Instance(). Without a bar or that icon it is not added.
        root.Find("bottomBar")?.Find(RestartScript.ICON)?.AddBehaviour<RestartScript>();
    }

    // ---- quit ---------------------------------------------------------------------------------------------

    private static void BuildQuit(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        // The dialog is a holder as large as the window, with veil and body as children, so that
        // opening or parking it moves both together.
        var dialog = Node(root, QuitGame.DIALOG, x, y, w, h);
        dialog.SortOrder = QUIT_ORDER;
        // A veil over the whole table: nothing under the dialog answers while it shows.
        var veil = Node(dialog, "quitveil", x, y, w, h);
        veil.AddImage("ui/white").Color = new Rgba(0, 0, 0, 0.55f);
        veil.TakesInput = true;
        var body = Panel(dialog, "quitbody", x, y, 560, 290, 0);
        Text(body, "quittitle", x, y + 85, 520, 46, "Quit the game?", 32, Gold, bold: true);
        Text(body, "quitnote", x, y + 35, 520, 32, "Your match is saved and resumes next time.", 20, Cream);
        Button(body, "quitconfirm", x - 120, y - 70, 210, 60, "Quit", () => OnController<QuitGame>()?.quit(), "ui/button_red");
        Button(body, "quitcancel", x + 120, y - 70, 210, 60, "Stay", () => OnController<QuitGame>()?.close());
        body.GetBehaviour<FocusGroup>()!.first = "quitcancel";
        // Four widths to the right, the window-wide veil reaches from 3.5 to 4.5 widths and covers
        // nothing of the table.
        dialog.Position = new Vector3(4 * w, h / 2, 0);
    }

    // ---- the keyboard's focus ---------------------------------------------------------------------------

    public const int FOCUS_ORDER = QUIT_ORDER + 5;

    private static void BuildFocusRing(ViewObject root)
    {
        // One ring serves the whole shell. Its place and size here are only a start; it stays
        // inactive until it is given something to surround.
        var ring = Node(root, KeyboardFocus.RING, 0, 0, 10, 10);
        ring.SortOrder = FOCUS_ORDER;
        ring.AddImage("ui/focus").Color = Gold;
        ring.SetActive(false);
    }

    // ---- how to play -----------------------------------------------------------------------------------

    private static void BuildHowToPlay(ViewObject root, float w, float h)
    {
        float x = w / 2, y = h / 2;
        var panel = Panel(root, HowToPlayScript.PANEL, x, y, 1000, 660, PANEL_ORDER);
        Text(panel, "header", x, y + 290, 700, 50, "Objective", 34, Gold, bold: true);
        var image = Node(panel, "helpimage", x, y + 20, 800, 450);
        // Starts on page 1, and the other starting values agree with that: the previous arrow is
        // transparent, the next arrow visible, and the count reads "1 / 4". Change them together.
        image.AddImage(HowToPlayScript.PAGE_SPRITE + "1");
        // Created ahead of the arrows and the close button, which bind to this instance's methods.
        var script = panel.AddBehaviour<HowToPlayScript>();
        var previous = Node(panel, "previoushelpicon", x - 450, y + 20, 70, 70);
        previous.AddImage("ui/arrow_left").Alpha = 0;
        previous.AddBehaviour(new TapBinding(script.previous));
        var next = Node(panel, "nexthelpicon", x + 450, y + 20, 70, 70);
        next.AddImage("ui/arrow_right");
        next.AddBehaviour(new TapBinding(script.next));
        Text(panel, "pagecount", x, y - 232, 200, 30, "1 / 4", 19, SoftWhite, bold: true);
        Button(panel, "howtoplayclose", x, y - 282, 200, 54, "Close", script.close);
        // The panel is 660 high, so with its centre half a window below the edge its top is at -30
        // for a height of 720; it is hidden for heights of 660 and more.
        panel.Position = new Vector3(x, -h / 2, 1);
    }

    // ---- the simple avatar picker (dormant: nothing opens it) -------------------------------------------

    private static void BuildSimpleAvatarPicker(ViewObject root, float w, float h)
    {
        var picker = Node(root, AvatarSelection.PICKER, w / 2, h / 2, 420, 120);
        picker.SortOrder = PANEL_ORDER;
        picker.AddImage("ui/panel_dark");
        for (int i = 1; i <= 4; i++)
        {
            var icon = Node(picker, "avataricon" + i.ToString(CultureInfo.InvariantCulture), w / 2 - 150 + (i - 1) * 100, h / 2, 80, 80);
            // Icons 1 to 4 show pictures 5 to 8, so an icon's number is not its picture's number.
            icon.AddImage("avatars/avatar" + (i + 4).ToString(CultureInfo.InvariantCulture));
            icon.AddBehaviour<ChangeAvatarIconImage>();
        }
        picker.AddBehaviour<AvatarSelection>();
        picker.Position = new Vector3(3 * w, h / 2, 1);
        Node(root, "avatarempty", 0, 0, 0, 0).AddBehaviour<AvatarData>();
    }

    // ---- card-passing boxes: a variant that passes cards fills them; this one never shows them ---------

    private static void BuildPassBoxes(ViewObject root)
    {
        // A table without this parent gets no boxes.
        var parent = root.Find("passcardparent");
        if (parent == null) return;
        for (int i = 1; i <= 3; i++)
        {
            // The boxes stand 120 apart around the window's middle, at a fixed height of 360
            // rather than one worked out from the window.
            float x = Screen.Width / 2f - 120 + (i - 1) * 120;
            var box = Node(parent, "passbox" + i.ToString(CultureInfo.InvariantCulture), x, 360, 90, 126);
            Node(box, "bkg", x, 360, 90, 126).AddImage("ui/panel").Alpha = 0.35f;
            box.AddBehaviour(new PassCard { boxNumber = i });
            box.AddBehaviour<PassBoxScript>();
            box.SetActive(false);
        }
    }

    // ---- debug aids: dormant unless the game was started with the debug switch --------------------------

    private static void BuildDebug(ViewObject root, float w, float h)
    {
        // The views are built whether or not debugging is on; the switch decides whether the log
        // and the frame rate show, whether the camera captures, and whether the seats get their
        // debug taps.
        bool debug = GamePlay.IS_DEBUG;
        DebugLog.debugEnabled = debug;

        var log = Node(root, DebugLog.LABEL, 220, h / 2 + 40, 420, 420);
        log.SortOrder = DEBUG_ORDER;
        var t = Label(log, "", 12, new Rgba(1, 1, 0.85f, 0.9f), align: TextAlignment.Left);
        t.VerticalAlignment = VerticalAlignment.Top;
        log.SetActive(debug);
        var fps = root.Scene.FindObject("fps")?.Text;
        if (fps != null) fps.Enabled = debug;

        var cards = Panel(root, DubugShowPlayerCards.DIALOG, w / 2, h / 2, 1000, 150, DEBUG_ORDER);
        Hand(cards, w / 2, h / 2);
        cards.Position = new Vector3(5 * w, 5 * h, 0);

        var hand = Panel(root, "debughanddialogue", w / 2, h / 2, 1000, 150, DEBUG_ORDER);
        Hand(hand, w / 2, h / 2);
        hand.Position = new Vector3(2 * w, h * 4 / 5, 0);

        var camera = Node(root, "screencapture", 0, 0, 0, 0);
        // With captureEnabled false the camera's Update returns at once, so the space key takes no
        // picture.
        camera.AddBehaviour(new ScreenCaptureCamera { captureEnabled = debug });

        // From here on come only the taps that open and close the two views.
        if (!debug) return;
        // The developer's controls: a computer seat's name plate shows its hand; its score pill, what
        // it has played. A tap on either view puts it away.
        DebugShowPlayerHand? anyHand = null;
        DubugShowPlayerCards? anyCards = null;
        foreach (var seat in new[] { PlayerPosition.NORTH, PlayerPosition.EAST, PlayerPosition.WEST })
        {
            string s = PlayerPositionHelper.getNameLower(seat);
            // Falling back to the earlier value keeps the last behaviour that was really added,
            // even if a later seat has no name plate. One instance is enough for closing, since
            // the three seats share the same dialogue.
            anyHand = root.Scene.FindObject("player" + s + "nameplate")?.AddBehaviour(new DebugShowPlayerHand { pos = seat, dialogue = hand }) ?? anyHand;
            anyCards = root.Scene.FindObject("player" + s + "scoregroup")?.AddBehaviour(new DubugShowPlayerCards { pos = seat }) ?? anyCards;
        }
        // Bound once per view, after the loop; with no seat found there is nothing to open the
        // view and so no tap to close it.
        if (anyHand != null) hand.AddBehaviour(new TapBinding(anyHand.close));
        if (anyCards != null) cards.AddBehaviour(new TapBinding(anyCards.close));
    }

    /// <summary>
    /// Lays out a full hand of thirteen face-down cards, named card1 to card13. They are 70 wide in
    /// steps of 75, from x - 450 to x + 450 with card7 in the centre, which fits the 1000-wide
    /// panels.
    /// </summary>
    private static void Hand(ViewObject dialog, float x, float y)
    {
        for (int i = 1; i <= 13; i++)
        {
            var card = Node(dialog, "card" + i.ToString(CultureInfo.InvariantCulture), x - 450 + (i - 1) * 75, y, 70, 98);
            card.AddImage("Cards/card_back");
        }
    }
}
