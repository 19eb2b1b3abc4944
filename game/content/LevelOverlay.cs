using System.Numerics;
using Ringleader.Engine;

namespace Ringleader.Game;

/// <summary>
/// The level's overlay, laid out for a 1280x720 screen and scaled to the real one: the menu host,
/// the joystick, the frame-rate readout and the three panels. Start: the level number big at the
/// top, a hint to start near the bottom, and the tutorial that replaces it at the first touch.
/// Gameplay: the timer at the top centre, the kill counter at the top left, the arrows overlay.
/// End: the result with its picture and the reason, then the revival offer or the score table
/// with the button that goes on, on a card over a dimmed screen, clear of the banner strip.
/// </summary>
public static class LevelOverlay
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    // The look: white letters with a dark ink outline on soft, translucent glass.
    public static readonly Color Ink = new(0.07f, 0.08f, 0.16f, 0.92f);
    public static readonly Color Glass = new(0.06f, 0.08f, 0.20f, 0.50f);
    public static readonly Color CardGlass = new(0.09f, 0.11f, 0.26f, 0.96f);
    public static readonly Color Shadow = new(0f, 0f, 0.05f, 0.40f);
    public static readonly Color Gold = new(1f, 0.80f, 0.18f);
    public static readonly Color Green = new(0.22f, 0.80f, 0.36f);
    public static readonly Color DarkGreen = new(0.08f, 0.47f, 0.20f);

    private static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    public static void Build(LoadedSettings settings)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var scaler = canvas.AddComponent<Canvas>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        // The top row (kills, timer, frame rate) needs about 720 units: a tall window scales it down to fit.
        scaler.minimumWidth = 760f;

        var joystickObject = new SceneObject("Joystick", canvas.transform);
        var joystick = joystickObject.AddComponent<Joystick>();

        var fps = Element("Fps", canvas.transform).Place(TopRight, new Vector2(-14f, -10f), new Vector2(120f, 24f));
        var fpsText = Label(fps.gameObject, "", 20f, TextAlignment.UpperRight, outline: 2.5f);
        fpsText.color = new Color(1f, 1f, 1f, 0.8f);

        var startMenu = BuildStart(canvas.transform);
        var gameplayMenu = BuildGameplay(canvas.transform, settings);
        var endMenu = BuildEnd(canvas.transform);

        // The host comes after the panels, so that the end panel's own first frame (which hides
        // it) runs before the host opens the start panel, and never after the host shows it.
        var host = canvas.AddComponent<MainUI>();
        // The frame-rate readout is for whoever measures: F3 shows it.
        host.showFps = false;
        host.joystick = joystick;
        host.fpsText = fpsText;
        host.menus = new List<UIMenu> { startMenu, gameplayMenu, endMenu };
    }

    private static StartGameMenu BuildStart(Transform canvas)
    {
        var start = Element("StartPanel", canvas).Stretch();
        var startMenu = start.gameObject.AddComponent<StartGameMenu>();

        // "Level N" on a glass ribbon at the top.
        var badge = Box("LevelBadge", start.transform, Top, new Vector2(0f, -34f), new Vector2(400f, 108f), Glass, 54f);
        var level = Element("Level", badge.transform).Stretch();
        startMenu.level = Label(level.gameObject, "Level 1", 70f, TextAlignment.MiddleCenter, outline: 6f);
        startMenu.level.shadowOffset = new Vector2(0f, -4f);

        // The three rule sets, side by side under the level: a title and one line each; the
        // one in force is lit.
        startMenu.variants = RuleVariants.All;
        startMenu.variantFaces = new Image[RuleVariants.All.Length];
        startMenu.chosenColor = Green;
        startMenu.otherColor = Glass;
        for (int i = 0; i < RuleVariants.All.Length; i++)
        {
            var variant = RuleVariants.All[i];
            var card = Element("Rules" + RuleVariants.Title(variant), start.transform)
                .Place(Top, new Vector2((i - 1) * 330f, -152f), new Vector2(310f, 92f));
            startMenu.variantFaces[i] = Pill(card.gameObject, Glass, 26f);
            var title = Element("Title", card.transform).Place(Top, new Vector2(0f, -4f), new Vector2(300f, 48f));
            Label(title.gameObject, (i + 1) + "  " + RuleVariants.Title(variant), 38f, TextAlignment.MiddleCenter, outline: 4f);
            var line = Element("Line", card.transform).Place(Bottom, new Vector2(0f, 6f), new Vector2(300f, 36f));
            Label(line.gameObject, RuleVariants.Line(variant), 21f, TextAlignment.MiddleCenter, outline: 3f);
            int index = i;
            card.gameObject.AddComponent<Button>().onClick += () => startMenu.ChooseVariant(index);
        }

        // What to do before the first touch; the tutorial takes its place once play starts.
        var hint = Element("StartHint", start.transform).Place(Bottom, new Vector2(0f, 92f), new Vector2(520f, 66f));
        Pill(hint.gameObject, Glass, 33f);
        Label(Element("Text", hint.transform).Stretch().gameObject, "Touch and drag to play", 34f, TextAlignment.MiddleCenter, outline: 4f);

        var tutorial = Element("Tutorial", start.transform).Place(Bottom, new Vector2(0f, 92f), new Vector2(560f, 66f));
        Pill(tutorial.gameObject, Glass, 33f);
        tutorial.gameObject.AddComponent<Text>().text = "Drag to move your crowd";
        Style(tutorial.gameObject.GetComponent<Text>()!, 34f, TextAlignment.MiddleCenter, 4f);
        // Two arrows either side, pointing outwards: the way a drag steers.
        var left = Element("ArrowLeft", tutorial.transform).Place(new Vector2(0f, 0.5f), new Vector2(-52f, 0f), new Vector2(34f, 40f));
        left.pivot = Centre;
        left.rotation = 180f;
        Arrowhead(left.gameObject);
        var right = Element("ArrowRight", tutorial.transform).Place(new Vector2(1f, 0.5f), new Vector2(52f, 0f), new Vector2(34f, 40f));
        right.pivot = Centre;
        Arrowhead(right.gameObject);
        tutorial.gameObject.SetActive(false);
        startMenu.tutorial = tutorial.gameObject;
        return startMenu;
    }

    private static GameplayMenu BuildGameplay(Transform canvas, LoadedSettings settings)
    {
        var gameplay = Element("GameplayPanel", canvas).Stretch();
        var gameplayMenu = gameplay.gameObject.AddComponent<GameplayMenu>();

        var kills = Box("Kills", gameplay.transform, TopLeft, new Vector2(20f, -18f), new Vector2(240f, 60f), Glass, 30f);
        gameplayMenu.countKillEnemy = Label(kills.gameObject, "KILLS: 0", 32f, TextAlignment.MiddleCenter, outline: 4f);

        var timer = Box("Timer", gameplay.transform, Top, new Vector2(0f, -18f), new Vector2(196f, 70f), Glass, 35f);
        gameplayMenu.timer = Label(timer.gameObject, GameplayMenu.TimerText(Math.Max(0, settings.DataInstaller.gameSettings.timerSek)), 46f,
            TextAlignment.MiddleCenter, outline: 5f);

        // The crowd-size column under the kill counter: the five leading crowds and, while the
        // player is not among them, the player's own rank below. A bar grows 2 units a man from
        // 150 to 330 (full at 90 men), wide enough for "10. Rocco 123" from the start.
        var column = Element("CrowdSizes", gameplay.transform).Place(TopLeft, new Vector2(20f, -92f), new Vector2(BarSlot.X, 6f * (BarSlot.Y + 4f)));
        var layout = column.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 4f;
        layout.childAlignment = 0f;
        var bar = column.gameObject.AddComponent<ProgressBar>();
        bar.barTemplate = BarTemplate;
        bar.minWidthSize = 150;
        bar.maxWidthSize = 330;
        bar.offsetScore = 2;
        bar.countLine = 5;

        // The arrows at the screen's edges, placed by screen point over the whole panel; they keep
        // off the timer, the kill counter and the column, so that every rank stays readable.
        var arrows = Element("EnemyArrows", gameplay.transform).Stretch();
        var enemyArrow = arrows.gameObject.AddComponent<EnemyArrow>();
        enemyArrow.arrowTemplate = ArrowTemplate;
        enemyArrow.keepClear.Add(timer);
        enemyArrow.keepClear.Add(kills);
        enemyArrow.keepClear.Add(column);
        gameplayMenu.enemyArrow = enemyArrow;
        return gameplayMenu;
    }

    /// <summary>The room of one bar in the crowd-size column, in overlay units.</summary>
    private static readonly Vector2 BarSlot = new(330f, 32f);

    /// <summary>
    /// One bar of the crowd-size column: a slot of the column's layout, holding the body (a dark
    /// shade of the crowd's colour, its width set by the column) and the label over it.
    /// </summary>
    public static readonly Template BarTemplate = new("ProgressBarPlayer", () =>
    {
        var slot = new SceneObject("ProgressBarPlayer").AddComponent<RectTransform>().Place(TopLeft, Vector2.Zero, BarSlot);
        var bar = slot.gameObject.AddComponent<ProgressBarPlayer>();
        var body = Element("Body", slot.transform);
        body.anchorMin = new Vector2(0f, 0f);
        body.anchorMax = new Vector2(0f, 1f);
        body.pivot = new Vector2(0f, 0.5f);
        body.anchoredPosition = Vector2.Zero;
        body.sizeDelta = new Vector2(150f, 0f);
        bar.image = Pill(body.gameObject, Glass, BarSlot.Y * 0.5f);
        var label = Element("Label", slot.transform).Stretch(left: 12f);
        bar.text = Label(label.gameObject, "", 24f, TextAlignment.MiddleLeft, outline: 3f);
        return slot.gameObject;
    });

    /// <summary>
    /// An arrow at the screen's edge: a pointed head that turns about the arrow's centre, with a
    /// dark edge, coming out of the size box at the centre, a dark rim round a face in the crowd's colour.
    /// The box is 44 units wide for one digit and widens (and moves back from the head) 16 a digit.
    /// </summary>
    public static readonly Template ArrowTemplate = new("Arrow", () =>
    {
        var root = new SceneObject("Arrow").AddComponent<RectTransform>().Place(Centre, Vector2.Zero, new Vector2(110f, 110f));
        var arrow = root.gameObject.AddComponent<Arrow>();
        arrow.offset = 16f;

        var body = Element("Body", root.transform).Place(Centre, Vector2.Zero, new Vector2(110f, 110f));
        // A classic arrow: a shaft from 14 behind the centre (under the box, which covers that
        // far back for one digit and still reaches it when three move it 32 back) and a head
        // from 26 to 52 out. Dark edges (the shapes grown 3 units on every side) first, then the
        // faces over them.
        Shape(body, "ShaftEdge", ImageShape.Rectangle, new Vector2(4.5f, 0f), new Vector2(43f, 16f), Ink);
        Shape(body, "HeadEdge", ImageShape.Triangle, new Vector2(40.5f, 0f), new Vector2(35f, 40.4f), Ink);
        var shaft = Shape(body, "Shaft", ImageShape.Rectangle, new Vector2(7f, 0f), new Vector2(42f, 10f), Color.White);
        var headImage = Shape(body, "Head", ImageShape.Triangle, new Vector2(39f, 0f), new Vector2(26f, 30f), Color.White);
        arrow.bodyRotate = body;

        var box = Element("Box", root.transform).Place(Centre, Vector2.Zero, new Vector2(44f, 38f));
        Pill(box.gameObject, Ink, 19f);
        var face = Element("Face", box.transform).Stretch(3f, 3f, 3f, 3f);
        var faceImage = Pill(face.gameObject, Color.White, 16f);
        var count = Element("Count", box.transform).Stretch();
        arrow.textCount = Label(count.gameObject, "", 26f, TextAlignment.MiddleCenter, outline: 3.5f);
        arrow.bodyText = box;
        arrow.image = new[] { headImage, shaft, faceImage };
        return root.gameObject;
    });

    /// <summary>The size of every row of the score table but the player's, and of the player's.</summary>
    public static readonly Vector2 RowSize = new(520f, 28f), PlayerRowSize = new(560f, 36f);

    /// <summary>The result pictures on the results sheet.</summary>
    public static readonly Sprite WinPicture = new(EndGameMenu.ResultSheet, 0), LosePicture = new(EndGameMenu.ResultSheet, 1);

    private static EndGameMenu BuildEnd(Transform canvas)
    {
        var end = Element("EndPanel", canvas).Stretch();
        var endMenu = end.gameObject.AddComponent<EndGameMenu>();
        end.gameObject.AddComponent<Image>().color = new Color(0.02f, 0.03f, 0.09f, 0.45f);

        // The card stands clear of the banner strip at the bottom of the screen.
        var card = Box("Card", end.transform, Centre, new Vector2(0f, 28f), new Vector2(600f, 560f), CardGlass, 44f, softness: 26f);

        var picture = Element("ResultPicture", card.transform).Place(Top, new Vector2(-170f, -14f), new Vector2(100f, 100f));
        endMenu.resaultSprite = picture.gameObject.AddComponent<Image>();
        endMenu.resaultSprite.preserveAspect = true;
        endMenu.win = WinPicture;
        endMenu.lose = LosePicture;

        var result = Element("Result", card.transform).Place(Top, new Vector2(60f, -14f), new Vector2(380f, 100f));
        endMenu.textStatusGame = Label(result.gameObject, "", 80f, TextAlignment.MiddleCenter, outline: 7f);
        endMenu.textStatusGame.color = Gold;
        endMenu.textStatusGame.shadowOffset = new Vector2(0f, -5f);

        var reason = Element("Reason", card.transform).Place(Top, new Vector2(0f, -116f), new Vector2(560f, 38f));
        endMenu.textReason = Label(reason.gameObject, "", 28f, TextAlignment.MiddleCenter, outline: 3f);

        endMenu.panelReward = BuildOffer(card.transform, endMenu);
        endMenu.panelTable = BuildTable(card.transform, endMenu);
        return endMenu;
    }

    /// <summary>The revival offer: its words, the draining bar and the revive control.</summary>
    private static SceneObject BuildOffer(Transform card, EndGameMenu endMenu)
    {
        var offer = Element("Revival", card).Place(Top, new Vector2(0f, -160f), new Vector2(560f, 390f));
        Label(Element("Title", offer.transform).Place(Top, new Vector2(0f, -6f), new Vector2(560f, 56f)).gameObject,
            "Revive and play on!", 46f, TextAlignment.MiddleCenter, outline: 5f);
        Label(Element("Hint", offer.transform).Place(Top, new Vector2(0f, -64f), new Vector2(560f, 36f)).gameObject,
            "Watch a video to get your leader back", 26f, TextAlignment.MiddleCenter, outline: 3f).color = new Color(0.85f, 0.88f, 1f);

        var track = Element("Track", offer.transform).Place(Top, new Vector2(0f, -120f), new Vector2(440f, 28f));
        Pill(track.gameObject, Ink, 14f);
        var bar = Element("Bar", track.transform).Stretch(4f, 4f, 4f, 4f);
        endMenu.progressBarAd = Pill(bar.gameObject, Gold, 10f);
        endMenu.progressBarAd.type = ImageType.Filled;

        var revive = Element("Revive", offer.transform).Place(Top, new Vector2(0f, -180f), new Vector2(340f, 100f));
        Pill(revive.gameObject, DarkGreen, 42f);
        var face = Element("Face", revive.transform).Stretch(bottom: 8f);
        Pill(face.gameObject, Green, 42f);
        var icon = Element("Play", face.transform).Place(new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(40f, 44f));
        icon.gameObject.AddComponent<Image>().shape = ImageShape.Triangle;
        Label(Element("Text", face.transform).Stretch(left: 70f).gameObject, "Revive", 48f, TextAlignment.MiddleCenter, outline: 5f);
        revive.gameObject.AddComponent<Button>().onClick += endMenu.OnClickReward;
        return offer.gameObject;
    }

    /// <summary>The score table with its rows, and the control that goes on below it.</summary>
    private static SceneObject BuildTable(Transform card, EndGameMenu endMenu)
    {
        var panel = Element("TablePanel", card).Place(Top, new Vector2(0f, -160f), new Vector2(560f, 390f));
        var rows = Element("TableScore", panel.transform).Place(Top, Vector2.Zero, new Vector2(560f, 318f));
        var layout = rows.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 2f;
        var table = rows.gameObject.AddComponent<TableScore>();
        table.scoreTemplate = ScoreRow;
        table.defoltPlayerSize = RowSize;
        table.playerSize = PlayerRowSize;

        var next = Element("Next", panel.transform).Place(Bottom, new Vector2(-110f, 0f), new Vector2(300f, 66f));
        Pill(next.gameObject, DarkGreen, 34f);
        var face = Element("Face", next.transform).Stretch(bottom: 7f);
        Pill(face.gameObject, Green, 34f);
        endMenu.textNext = Label(face.gameObject, "Next level", 36f, TextAlignment.MiddleCenter, outline: 5f);
        next.gameObject.AddComponent<Button>().onClick += endMenu.OnClickRestart;

        // Beside it, a quieter control that keeps the replay of the level.
        var keep = Element("KeepReplay", panel.transform).Place(Bottom, new Vector2(160f, 0f), new Vector2(220f, 66f));
        Pill(keep.gameObject, Ink, 34f);
        var keepFace = Element("Face", keep.transform).Stretch(bottom: 7f);
        Pill(keepFace.gameObject, new Color(0.30f, 0.36f, 0.55f), 34f);
        endMenu.textKeepReplay = Label(keepFace.gameObject, EndGameMenu.KeepReplayLabel, 28f, TextAlignment.MiddleCenter, outline: 4f);
        keep.gameObject.AddComponent<Button>().onClick += endMenu.OnClickKeepReplay;
        endMenu.keepReplay = keep.gameObject;
        return panel.gameObject;
    }

    /// <summary>One row of the score table: rank, flag, name and size, over a band that only the player's row shows.</summary>
    public static readonly Template ScoreRow = new("FragmentScore", () =>
    {
        var row = new SceneObject("FragmentScore");
        var rect = row.AddComponent<RectTransform>();
        rect.sizeDelta = RowSize;
        var fragment = row.AddComponent<FragmentScore>();
        var band = Element("Highlight", row.transform).Stretch(-6f, -1f, -6f, -1f);
        fragment.highlight = Pill(band.gameObject, new Color(1f, 0.80f, 0.18f, 0.30f), 14f);
        fragment.position = Label(Column(row.transform, "Position", 0f, 64f), "", 24f, TextAlignment.MiddleRight, outline: 3f);
        fragment.flag = Label(Column(row.transform, "Flag", 76f, 50f), "", 24f, TextAlignment.MiddleCenter, outline: 0f);
        fragment.name = Label(Column(row.transform, "Name", 140f, 280f), "", 24f, TextAlignment.MiddleLeft, outline: 3f);
        var score = Element("Score", row.transform);
        score.anchorMin = new Vector2(1f, 0f);
        score.anchorMax = Vector2.One;
        score.pivot = new Vector2(1f, 0.5f);
        score.anchoredPosition = new Vector2(-10f, 0f);
        score.sizeDelta = new Vector2(100f, 0f);
        fragment.score = Label(score.gameObject, "", 24f, TextAlignment.MiddleRight, outline: 3f);
        return row;
    });

    /// <summary>A column of a row, its full height, <paramref name="width"/> wide at <paramref name="x"/> from the left.</summary>
    private static SceneObject Column(Transform row, string name, float x, float width)
    {
        var r = Element(name, row);
        r.anchorMin = Vector2.Zero;
        r.anchorMax = new Vector2(0f, 1f);
        r.pivot = new Vector2(0f, 0.5f);
        r.anchoredPosition = new Vector2(x, 0f);
        r.sizeDelta = new Vector2(width, 0f);
        return r.gameObject;
    }

    // ---- building blocks ----

    private static Image Shape(RectTransform parent, string name, ImageShape shape, Vector2 at, Vector2 size, Color colour)
    {
        var image = Element(name, parent.transform).Place(Centre, at, size).gameObject.AddComponent<Image>();
        image.shape = shape;
        image.color = colour;
        return image;
    }

    private static RectTransform Element(string name, Transform parent) =>
        new SceneObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(SceneObject o, string text, float size, TextAlignment alignment, float outline)
    {
        var label = o.AddComponent<Text>();
        label.text = text;
        Style(label, size, alignment, outline);
        return label;
    }

    private static void Style(Text label, float size, TextAlignment alignment, float outline)
    {
        label.fontSize = size;
        label.alignment = alignment;
        label.outlineWidth = outline;
        label.outlineColor = Ink;
        label.color = Color.White;
    }

    private static Image Pill(SceneObject o, Color colour, float radius)
    {
        var image = o.AddComponent<Image>();
        image.color = colour;
        image.cornerRadius = radius;
        return image;
    }

    /// <summary>
    /// A box pinned at <paramref name="anchor"/>; with <paramref name="softness"/>, a soft shadow a
    /// little below it (a sibling made first, so that it is drawn underneath: only under boxes
    /// that hide it, since it would show through glass).
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size,
        Color colour, float radius, float softness = 0f)
    {
        if (softness > 0f)
        {
            var shadow = Element(name + "Shadow", parent).Place(anchor, offset + new Vector2(0f, -8f), size);
            Pill(shadow.gameObject, Shadow, radius).softness = softness;
        }
        var box = Element(name, parent).Place(anchor, offset, size);
        Pill(box.gameObject, colour, radius);
        return box;
    }

    private static void Arrowhead(SceneObject o)
    {
        var image = o.AddComponent<Image>();
        image.shape = ImageShape.Triangle;
        image.color = Gold;
    }
}
