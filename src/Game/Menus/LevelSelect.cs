using System.Globalization;
using System.Numerics;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Engine.Widgets;
using Junction.Game.Persistence;
using Junction.Game.Sound;

namespace Junction.Game.Menus;

/// <summary>The level select of the main menu: every level in play order, the reached ones to be played again with their best stars.</summary>
/// <remarks>
/// Tiles are made once, at the first opening, in pages of <see cref="PerPage"/>; each opening reads the saved
/// progress and the best stars again. Choosing a tile plays that level (<see cref="B_LC_LevelManager.StartAt"/>),
/// which never moves the saved progress back. Levels past the progress show, locked, so the player sees what is ahead.
/// </remarks>
public sealed class LevelSelect : MenuCard
{
    /// <summary>Tiles in a row.</summary>
    public const int Row = 5;

    /// <summary>Tiles on a page.</summary>
    public const int PerPage = Row * 5;

    private static readonly Vector2 TileSize = new(176f, 196f);
    private static readonly Vector2 TileStep = new(200f, 220f);
    private static readonly Color OpenTile = Color.Parse("#2A3150FF");
    private static readonly Color LockedTile = Color.Parse("#2A315066");
    private static readonly Color Here = Color.Parse("#FFC83DFF");
    private static readonly Color Number = Color.White;
    private static readonly Color NumberLocked = Color.Parse("#FFFFFF4D");

    private readonly List<Tile> _tiles = [];
    private readonly List<Button> _keys = [];
    private int _page;
    private int _reached = -1;
    private Button? _prev;
    private Button? _next;
    private Button? _back;
    private string? _line;

    protected override Enum_Menu_MainComponent Panel => Enum_Menu_MainComponent.LevelSelect;

    protected override Enum_Menu_MainComponent OpenButton => Enum_Menu_MainComponent.BTN_Levels;

    /// <summary>
    /// Up and Down step by one grid row. As PerPage is a multiple of Row, a step across a page edge
    /// keeps its column: from tile 22, Down goes to 27, the third tile of the second page's first
    /// row.
    /// </summary>
    protected override int Columns => Row;

    /// <summary>The page shown, from 0.</summary>
    public int Page => _page;

    /// <summary>The tile of each level in play order: its level, its button, and whether the level can be chosen.</summary>
    /// <remarks>A locked tile's button still takes a press: it says what opens the level instead of playing it.</remarks>
    public IEnumerable<(Template Level, Button Button, bool Open)> Tiles
    {
        get
        {
            for (var i = 0; i < _tiles.Count; i++)
            {
                yield return (_tiles[i].Level, _tiles[i].Button, i <= _reached);
            }
        }
    }

    /// <summary>The card's line under its title; a press on a locked tile puts there why it is locked.</summary>
    public string Line => Transform.Find("Sub")?.SceneObject.GetComponent<TextGraphic>()?.Text ?? "";

    protected override void Start()
    {
        base.Start();
        // A scene that pins its one level has nothing to choose: no LEVELS, ENDLESS or DAILY button, the settings alone in its row.
        if (GUIManager.Main is not null && B_LC_LevelManager.instance is { } levels && !string.IsNullOrEmpty(levels.FixedLevelPath))
        {
            GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Levels).SceneObject.SetActive(false);
            GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Endless).SceneObject.SetActive(false);
            GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Daily).SceneObject.SetActive(false);
            if (GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Settings).SceneObject.GetComponent<RectTransform>() is { } settings)
            {
                settings.AnchoredPosition = new Vector2(0f, settings.AnchoredPosition.Y);
                settings.MarkDirty();
            }
        }
        _prev = Find("Prev");
        _next = Find("Next");
        _back = Find("Back");
        _prev?.AddListener(() => Turn(-1));
        _next?.AddListener(() => Turn(1));
        _back?.AddListener(() =>
        {
            GameSounds.Play(GameSound.Button);
            Close();
        });
    }

    protected override void Refresh()
    {
        if (B_LC_LevelManager.instance is not { } levels || !string.IsNullOrEmpty(levels.FixedLevelPath))
        {
            return;
        }
        if (_tiles.Count == 0)
        {
            Build(levels);
        }
        var stars = BestScores.For(Runtime);
        SetLine(_line ??= Line);
        _reached = LevelProgress.Reached(levels);
        var current = levels.CurrentLevel?.Name;
        var focus = 0;
        _keys.Clear();
        for (var i = 0; i < _tiles.Count; i++)
        {
            var tile = _tiles[i];
            var open = i <= _reached;
            tile.Back.Color = open ? OpenTile : LockedTile;
            tile.Back.OutlineColor = tile.Level.Name == current ? Here : Color.Clear;
            tile.Number.Color = open ? Number : NumberLocked;
            tile.Stars.Text = open ? LevelCards.StarText(stars.StarsOf(tile.Level.Name)) : "";
            if (open)
            {
                if (tile.Level.Name == current)
                {
                    focus = _keys.Count;
                }
                _keys.Add(tile.Button);
            }
        }
        if (_back is not null)
        {
            _keys.Add(_back);
        }
        SetButtons(_keys, focus);
        ShowPage(focus / PerPage);
    }

    protected override void OnFocus(int index)
    {
        // Back is left out because its index is no tile's: with 25 open tiles it stands at 25, and
        // 25 / PerPage would turn to the second page.
        if (index < _keys.Count && _keys[index] != _back)
        {
            ShowPage(index / PerPage);
        }
    }

    private void Build(B_LC_LevelManager levels)
    {
        var grid = Transform.Find("Grid") ?? Transform;
        var ordinal = 0;
        foreach (var level in levels.TutorialLevels)
        {
            // Arguments are evaluated left to right, so the label sees the ordinal already raised:
            // the first tile has ordinal 0 and reads "T1".
            _tiles.Add(MakeTile(grid, level, ordinal++, "T" + (ordinal).ToString(CultureInfo.InvariantCulture)));
        }
        // Labels start again at 1 while the ordinal runs on: after three tutorial levels, the
        // first main level has ordinal 3 and reads "1".
        for (var j = 0; j < levels.MainLevels.Count; j++)
        {
            _tiles.Add(MakeTile(grid, levels.MainLevels[j], ordinal++, (j + 1).ToString(CultureInfo.InvariantCulture)));
        }
    }

    private Tile MakeTile(Transform grid, Template level, int ordinal, string number)
    {
        var place = ordinal % PerPage;
        // Offsets from the grid's middle, with column 2 and row 2 at zero. Place 0 lands at (-400,
        // 440), place 7 at (0, 220) and place 24 at (400, -440). The 2 is the middle of the five
        // rows in PerPage and must change with them.
        var at = new Vector2(((place % Row) - ((Row - 1) / 2f)) * TileStep.X, (2 - (place / Row)) * TileStep.Y);
        var tile = Widget(grid, "Tile " + level.Name, at, TileSize);
        var back = tile.AddComponent<Image>();
        back.CornerRadius = 36f;
        back.OutlineWidth = 6f;
        var button = tile.AddComponent<Button>();
        var index = ordinal;
        button.AddListener(() => Choose(index));
        var numberLabel = Label(tile.Transform, "Number", new Vector2(0f, 30f), number, 64f, bold: true);
        var starsLabel = Label(tile.Transform, "Stars", new Vector2(0f, -52f), "", 40f, bold: false);
        starsLabel.Color = Here;
        return new Tile(level, button, back, numberLabel, starsLabel);
    }

    private void Choose(int index)
    {
        if (B_LC_LevelManager.instance is not { } levels)
        {
            return;
        }
        if (index > _reached)
        {
            GameSounds.Play(GameSound.Button);
            SetLine(LockedLine(_tiles[index].Number.Text, _reached >= 0 && _reached < _tiles.Count ? _tiles[_reached].Number.Text : "", index - _reached > 1));
            return;
        }
        GameSounds.Play(GameSound.Button);
        Close();
        levels.StartAt(_tiles[index].Level.Name);
    }

    private void Turn(int pages)
    {
        GameSounds.Play(GameSound.Button);
        ShowPage(_page + pages);
    }

    private void ShowPage(int page)
    {
        // Rounds up: 25 tiles make one page, 26 make two. The floor of 1 keeps the upper bound
        // below at 0 with no tiles, where Math.Clamp would otherwise throw.
        var pages = Math.Max(1, (_tiles.Count + PerPage - 1) / PerPage);
        _page = Math.Clamp(page, 0, pages - 1);
        for (var i = 0; i < _tiles.Count; i++)
        {
            _tiles[i].Button.SceneObject.SetActive(i / PerPage == _page);
        }
        if (Transform.Find("Page")?.SceneObject.GetComponent<TextGraphic>() is { } label)
        {
            label.Text = string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {pages}");
        }
        if (_prev is not null)
        {
            _prev.Interactable = _page > 0;
        }
        if (_next is not null)
        {
            _next.Interactable = _page < pages - 1;
        }
    }

    /// <summary>Why a tile is locked: the level the player has reached, and any after it, come first (numbers as the tiles show them: "T2", "7").</summary>
    public static string LockedLine(string locked, string reached, bool further) =>
        reached.Length == 0
            ? $"{Named(locked)} is locked: clear the levels before it first"
            : further
                ? $"{Named(locked)} is locked: clear {Named(reached)} and the levels after it"
                : $"{Named(locked)} is locked: clear {Named(reached)} to open it";

    private static string Named(string number) => number.StartsWith('T') ? "Tutorial " + number[1..] : "Level " + number;

    private void SetLine(string text)
    {
        if (Transform.Find("Sub")?.SceneObject.GetComponent<TextGraphic>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Null when the child or its Button is missing, so callers check before use.
    /// </summary>
    private Button? Find(string path) => Transform.Find(path)?.SceneObject.GetComponent<Button>();

    private static SceneObject Widget(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return obj;
    }

    private static TextGraphic Label(Transform parent, string name, Vector2 at, string text, float size, bool bold)
    {
        // The box is as wide as a tile and 1.6 times the font size high: 64 for the stars at size
        // 40.
        var label = Widget(parent, name, at, new Vector2(TileSize.X, size * 1.6f)).AddComponent<RichTextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        return label;
    }

    private sealed record Tile(Template Level, Button Button, Image Back, TextGraphic Number, TextGraphic Stars);
}
