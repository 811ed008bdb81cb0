/*
 * Builds the leaderboard and achievement screens as a canvas over the game and fills them with
 * what GameServices reads. ShowLeaderboards and ShowAchievements both start with Build, which
 * closes the screen already shown, then add their own texts to its box. GameServices answers on
 * its worker, so each callback is posted to the main thread's queue and checks there that the
 * screen still exists before writing to it. On the leaderboard, Load asks for a board, Fill and
 * Rows write the answer, and Step goes back through Load for a neighbouring board.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// The game services' two screens, drawn in the window over the game: a leaderboard (rank, player,
/// score and date, "this computer" beside "everyone") and the achievements. A click anywhere but on the
/// board arrows (its Close button among them), or Escape, closes the screen. Texts come from the localization table ("services.*").
/// </summary>
public sealed class GameServicesScreen : Behaviour
{
    public const string ObjectName = "GameServicesScreen";
    public const int SortingOrder = 950;

    private static readonly Color Dim = new(0, 0, 0, 0.72f), Box = new(0.09f, 0.11f, 0.09f, 1f);
    private static readonly Color Gold = Color.FromHex("#FFE27A"), Soft = new(0.85f, 0.86f, 0.8f, 1f), Faint = new(0.6f, 0.62f, 0.58f, 1f);

    /// <summary>The screen shown now, if any.</summary>
    public static GameServicesScreen? shown { get; private set; }

    [NotCopied] internal GameServices? services;
    [NotCopied] internal string? board;
    [NotCopied] internal Text? title, status;
    /// <summary>
    /// Set by ShowLeaderboards only, each with GameServices.BoardSize rows. They stay null on the
    /// achievement screen, where the public row lists are therefore empty.
    /// </summary>
    [NotCopied] internal Row[]? mine, everyone;
    [NotCopied] internal Text? everyoneNote;
    /// <summary>
    /// Number of the latest load. Load raises it and each callback keeps its own copy, so an answer
    /// to an older request can be told apart and dropped.
    /// </summary>
    [NotCopied] private int _request;

    /// <summary>One line of a list: rank, player, score and date, each its own column.</summary>
    internal sealed class Row
    {
        public Text rank = null!, player = null!, score = null!, date = null!;
        /// <summary>
        /// Emptiness is judged by rank and player alone. The "no scores" line sets only the player,
        /// so it comes out as one space, the text and two spaces.
        /// </summary>
        public string Shown => rank.text.Length == 0 && player.text.Length == 0 ? "" : rank.text + " " + player.text + " " + score.text + " " + date.text;
        public void Set(string r, string p, string s, string d) { rank.text = r; player.text = p; score.text = s; date.text = d; }
    }

    /// <summary>The lines as shown ("rank player score date"; empty for an unused line).</summary>
    public IReadOnlyList<string> thisComputerRows => Shown(mine);
    public IReadOnlyList<string> everyoneRows => Shown(everyone);

    private static string[] Shown(Row[]? rows)
    {
        if (rows is null) return System.Array.Empty<string>();
        var s = new string[rows.Length];
        for (int i = 0; i < rows.Length; i++) s[i] = rows[i].Shown;
        return s;
    }
    public string? boardId => board;
    public string everyoneText => everyoneNote?.text ?? "";

    public override void OnDestroy()
    {
        // A replaced screen may be destroyed after Build has stored its successor here, so only
        // the screen that is still registered clears the reference.
        if (ReferenceEquals(shown, this)) shown = null;
    }

    /// <summary>
    /// The component sits on the canvas root, so this removes the whole screen, and OnDestroy then
    /// clears the reference to it.
    /// </summary>
    public void Close() => Destroy(gameObject);

    internal static void ShowLeaderboards(GameServices services, string? boardId)
    {
        var boards = GameServices.Leaderboards;
        // With no board described the id stays null, and Load shows the "no boards" text instead
        // of asking the service.
        boardId ??= boards.Count > 0 ? boards[0].id : null;
        var screen = Build(services);
        var box = screen.transform.Find("Box")!.gameObject;
        screen.title = UiBuilder.Text(box, "Title", "", new Vector2(0, 272), new Vector2(900, 52), 34, Gold);
        screen.status = UiBuilder.Text(box, "Status", "", new Vector2(0, 0), new Vector2(900, 40), 24, Soft);
        if (boards.Count > 1)
        {
            Arrow(box, "Previous", "◀", -500, () => screen.Step(-1));
            Arrow(box, "Next", "▶", 500, () => screen.Step(+1));
        }
        screen.mine = Column(box, "ThisComputer", -268, Localization.Get("services.thisComputer"), out _);
        screen.everyone = Column(box, "Everyone", 268, Localization.Get("services.everyone"), out screen.everyoneNote);
        // Comes last because Load writes to the title, status, rows and note without null checks.
        screen.Load(boardId);
    }

    internal static void ShowAchievements(GameServices services)
    {
        var screen = Build(services);
        var box = screen.transform.Find("Box")!.gameObject;
        UiBuilder.Text(box, "Title", Localization.Get("services.achievements"), new Vector2(0, 272), new Vector2(900, 52), 34, Gold);
        var list = GameServices.Achievements;
        if (list.Count == 0) UiBuilder.Text(box, "Status", Localization.Get("services.noAchievements"), Vector2.Zero, new Vector2(900, 40), 24, Soft);
        var rows = new (Text name, Text detail, Text state)[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            // Rows are 82 apart and 72 high, leaving a gap of 10: the first is centred at 190, the
            // second at 108.
            float y = 190 - i * 82;
            UiBuilder.Image(box, "Row" + i, null, new Vector2(0, y), new Vector2(1000, 72), new Color(1, 1, 1, 0.05f)).raycastTarget = false;
            rows[i].name = UiBuilder.Text(box, "Name" + i, Localization.Get(list[i].titleKey), new Vector2(-190, y + 14), new Vector2(600, 34), 26, Color.white, TextAnchor.MiddleLeft);
            rows[i].detail = UiBuilder.Text(box, "Detail" + i, list[i].detailKey is { } k ? Localization.Get(k) : "", new Vector2(-190, y - 16), new Vector2(600, 28), 19, Faint, TextAnchor.MiddleLeft);
            rows[i].state = UiBuilder.Text(box, "State" + i, "…", new Vector2(330, y), new Vector2(320, 34), 22, Soft, TextAnchor.MiddleRight);
        }
        // Fetched here on the main thread, because the callback below starts on the service's
        // worker and only needs the queue to post to.
        var queue = Engine.Current.MainThread;
        services.LoadAchievements(states => queue.Post(() =>
        {
            if (!screen.Alive()) return;
            // States come in the order of the described list, so index i is the same achievement
            // in both. A failed job returns an empty list, and the rows then keep their "…".
            for (int i = 0; i < states.Count && i < rows.Length; i++)
            {
                var s = states[i];
                // The unlock date decides the text and the colour, not the percentage; a progress
                // of 42.4 without a date reads as locked with "42%".
                rows[i].state.text = s.unlocked is { } when
                    ? Localization.Get("services.unlocked") + " " + Day(when)
                    : Localization.Get("services.locked") + " · " + s.progress.ToString("0", CultureInfo.InvariantCulture) + "%";
                rows[i].state.color = s.unlocked is null ? Soft : Gold;
            }
        }));
    }

    private static GameServicesScreen Build(GameServices services)
    {
        if (shown.Alive()) shown!.Close();
        var canvas = UiBuilder.Canvas(ObjectName, SortingOrder);
        var root = canvas.gameObject;
        var screen = root.AddComponent<GameServicesScreen>();
        screen.services = services;
        var dim = UiBuilder.Image(root, "Backdrop", null, Vector2.Zero, new Vector2(1280, 720), Dim);
        dim.rectTransform.Stretch();
        var close = dim.gameObject.AddComponent<Button>();
        close.targetGraphic = dim;
        close.onClick.AddListener(screen.Close);
        // A notice with one button: Escape (or Enter) clicks it, and the controls behind stay still while it is open.
        root.AddComponent<ModalPanel>().okButton = close;
        var box = UiBuilder.Image(root, "Box", null, Vector2.Zero, new Vector2(1140, 660), Box);
        // The box takes no clicks itself, so a click on it reaches the backdrop's button behind
        // and closes the screen.
        box.raycastTarget = false;
        // A close the player can see, besides the click anywhere and Escape.
        var shut = UiBuilder.Button(box.gameObject, "ButtonClose", null, new Vector2(0, -268), new Vector2(220, 48), Localization.Get("services.close"), 24, new Color(1, 1, 1, 0.16f));
        shut.onClick.AddListener(screen.Close);
        UiBuilder.Text(box.gameObject, "Hint", Localization.Get("services.closeHint"), new Vector2(0, -312), new Vector2(900, 26), 17, Faint);
        shown = screen;
        return screen;
    }

    // Column centres and widths inside a 520-wide list: rank, player, score, date.
    private static readonly float[] ColX = { -225, -95, 95, 200 };
    /// <summary>
    /// Indexed like ColX by the column number passed to Cell. Column 0 is centred at -225 and 50
    /// wide, so it spans -250 to -200 from the list's centre.
    /// </summary>
    private static readonly float[] ColW = { 50, 200, 150, 130 };

    /// <summary>
    /// Builds one list centred on x: caption, header and BoardSize empty rows. The note lies over
    /// the rows' area, so it is meant to hold text only while the rows are blank.
    /// </summary>
    private static Row[] Column(GameObject box, string name, float x, string caption, out Text note)
    {
        UiBuilder.Text(box, name + "Caption", caption, new Vector2(x, 218), new Vector2(520, 36), 26, Gold);
        Cells(box, name + "Head", x, 184, 18, Faint, "#", Localization.Get("services.player"), Localization.Get("services.score"), Localization.Get("services.date"));
        var rows = new Row[GameServices.BoardSize];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows step down by 40 from 146, which puts the tenth at -214. The bands behind even
            // rows are 38 high.
            float y = 146 - i * 40;
            if (i % 2 == 0) UiBuilder.Image(box, name + "Band" + i, null, new Vector2(x, y), new Vector2(520, 38), new Color(1, 1, 1, 0.05f)).raycastTarget = false;
            rows[i] = Cells(box, name + "Row" + i, x, y, 22, Color.white, "", "", "", "");
        }
        note = UiBuilder.Text(box, name + "Note", "", new Vector2(x, 40), new Vector2(500, 80), 22, Faint);
        return rows;
    }

    private static Row Cells(GameObject box, string name, float x, float y, int size, Color color, string r, string p, string s, string d)
    {
        // The cell's column number picks its centre and width and also ends its object name.
        Text Cell(int c, string t, TextAnchor a) => UiBuilder.Text(box, name + "_" + c, t, new Vector2(x + ColX[c], y), new Vector2(ColW[c], 38), size, color, a);
        return new Row
        {
            rank = Cell(0, r, TextAnchor.MiddleRight),
            player = Cell(1, p, TextAnchor.MiddleLeft),
            score = Cell(2, s, TextAnchor.MiddleRight),
            date = Cell(3, d, TextAnchor.MiddleRight),
        };
    }

    private static void Arrow(GameObject box, string name, string glyph, float x, System.Action step)
    {
        var b = UiBuilder.Button(box, name, null, new Vector2(x, 272), new Vector2(70, 56), glyph, 30, new Color(1, 1, 1, 0.12f));
        b.onClick.AddListener(step);
    }

    private void Step(int by)
    {
        var boards = GameServices.Leaderboards;
        // A board that is not in the list counts as the first, so Next then leads to the second.
        int at = 0;
        for (int i = 0; i < boards.Count; i++) if (boards[i].id == board) at = i;
        // The remainder of a negative number is negative in C#, hence the added count: with 3
        // boards, stepping back from 0 gives (-1 + 3) % 3 = 2. The arrows exist only when there
        // are at least two boards, so the divisor is not zero.
        Load(boards[((at + by) % boards.Count + boards.Count) % boards.Count].id);
    }

    private void Load(string? id)
    {
        board = id;
        string titleKey = "";
        foreach (var d in GameServices.Leaderboards) if (d.id == id) titleKey = d.titleKey;
        title!.text = titleKey.Length > 0 ? Localization.Get(titleKey) : Localization.Get("services.leaderboard");
        // Clears the previous board at once, so its scores don't stand under the new title while
        // loading. One index serves both lists because they have the same length.
        for (int i = 0; i < mine!.Length; i++) { mine[i].Set("", "", "", ""); everyone![i].Set("", "", "", ""); }
        everyoneNote!.text = "";
        if (id is null) { status!.text = Localization.Get("services.noBoards"); return; }
        status!.text = Localization.Get("services.loading");
        // Captured by the callback below. If the player steps on while request 1 is pending, the
        // counter becomes 2 and the answer to 1 is ignored instead of appearing under the wrong
        // title.
        int request = ++_request;
        var queue = Engine.Current.MainThread;
        services!.LoadBoard(id, b => queue.Post(() =>
        {
            if (!this.Alive() || request != _request) return;
            Fill(b);
        }));
    }

    /// <summary>
    /// A null list for everyone means there is nothing to show, and the error tells why: no error
    /// means no backend is configured, while one such as "HTTP 500" gives the "unreachable" note.
    /// An empty list is a valid answer and gets the "no scores" line.
    /// </summary>
    private void Fill(GameServices.Board b)
    {
        status!.text = "";
        Rows(mine!, b.thisComputer);
        if (b.thisComputer.Count == 0) mine![0].player.text = Localization.Get("services.noScores");
        if (b.everyone is { } all)
        {
            Rows(everyone!, all);
            if (all.Count == 0) everyone![0].player.text = Localization.Get("services.noScores");
        }
        else everyoneNote!.text = Localization.Get(b.everyoneError is null ? "services.offline" : "services.unreachable");
    }

    private static void Rows(Row[] rows, IReadOnlyList<GameServices.Entry> entries)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows past the last entry are blanked, so 3 entries leave the other 7 empty.
            if (i >= entries.Count) { rows[i].Set("", "", "", ""); continue; }
            var e = entries[i];
            // Keeps a name within 16 characters for its column: 16 pass unchanged, while 17 become
            // the first 15 and "…".
            var name = e.player.Length > 16 ? e.player[..15] + "…" : e.player;
            rows[i].Set(e.rank.ToString(CultureInfo.InvariantCulture), name, e.score.ToString(CultureInfo.InvariantCulture), Day(e.date));
        }
    }

    /// <summary>
    /// The day is the player's local one: a score from 23:30 UTC shows the next date at UTC+2.
    /// </summary>
    private static string Day(System.DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
