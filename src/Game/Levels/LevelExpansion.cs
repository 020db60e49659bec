/*
 * Builds a JSON tree of named objects, components and children from one level description. Both
 * public expanders wrap Tree, which picks the theme, adds ground, roads, scenery and sign, then
 * calls Lane once per lane and hands the lane ids to the flow component. Objects point at each
 * other only through id strings, so an id and its references must be spelled alike. Positions are
 * worked out in world units through Along, and Lane turns those of its children into
 * parent-relative ones. The static tables are only read and the random generator is made per call,
 * so expansions do not affect each other.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Junction.Game.Levels;

/// <summary>Expands a level description into the level template's object tree: the flow, the lanes with their cars, the sign, roads and scenery.</summary>
/// <remarks>
/// The game loads this expansion, and the level checker plays it, so both see the same level. The same
/// description always gives the same tree (the scenery comes from the level's seed alone).
/// </remarks>
public static class LevelExpansion
{
    // The lane kind of each colour; the lane paints its cars and arrow itself when it is created.
    private static readonly Dictionary<string, string> LaneManagers = new()
    {
        ["red"] = "RedManager",
        ["blue"] = "BlueManager",
        ["green"] = "GreenManager",
        ["yellow"] = "YellowManager",
    };

    /// <summary>
    /// Theme names match exactly, case included, and Themes exposes these same keys. A theme
    /// without a line colour gets the pale default in Roads. Changing a tree share moves the
    /// scenery of every level using that theme, because the share decides how many random draws
    /// each attempt takes.
    /// </summary>
    private static readonly Dictionary<string, Theme> ThemeLooks = new()
    {
        ["meadow"] = new(Hex(0.42f, 0.66f, 0.36f), [Hex(0.93f, 0.89f, 0.80f), Hex(0.80f, 0.52f, 0.40f), Hex(0.62f, 0.70f, 0.78f)], Hex(0.20f, 0.52f, 0.24f), 0.35f),
        ["city"] = new(Hex(0.55f, 0.57f, 0.55f), [Hex(0.70f, 0.72f, 0.78f), Hex(0.48f, 0.52f, 0.62f), Hex(0.86f, 0.82f, 0.72f), Hex(0.36f, 0.40f, 0.48f)], Hex(0.24f, 0.46f, 0.26f), 0.1f),
        ["desert"] = new(Hex(0.86f, 0.74f, 0.52f), [Hex(0.90f, 0.66f, 0.46f), Hex(0.78f, 0.56f, 0.38f), Hex(0.96f, 0.88f, 0.72f)], Hex(0.40f, 0.58f, 0.30f), 0.15f),
        ["autumn"] = new(Hex(0.58f, 0.56f, 0.30f), [Hex(0.86f, 0.80f, 0.70f), Hex(0.60f, 0.36f, 0.28f)], Hex(0.86f, 0.46f, 0.16f), 0.45f),
        ["snow"] = new(Hex(0.92f, 0.94f, 0.97f), [Hex(0.72f, 0.30f, 0.28f), Hex(0.52f, 0.60f, 0.70f), Hex(0.96f, 0.92f, 0.84f)], Hex(0.16f, 0.40f, 0.30f), 0.4f),
        ["night"] = new(Hex(0.20f, 0.30f, 0.26f), [Hex(0.30f, 0.34f, 0.48f), Hex(0.46f, 0.40f, 0.56f), Hex(0.90f, 0.80f, 0.46f)], Hex(0.14f, 0.30f, 0.20f), 0.2f, Hex(0.95f, 0.80f, 0.30f)),
        ["harbor"] = new(Hex(0.36f, 0.56f, 0.70f), [Hex(0.80f, 0.36f, 0.24f), Hex(0.28f, 0.46f, 0.62f), Hex(0.86f, 0.86f, 0.82f), Hex(0.46f, 0.62f, 0.40f)], Hex(0.30f, 0.50f, 0.30f), 0.05f, Hex(0.92f, 0.92f, 0.88f), Dashed: true),
        ["spring"] = new(Hex(0.56f, 0.76f, 0.42f), [Hex(0.96f, 0.84f, 0.86f), Hex(0.86f, 0.92f, 0.96f)], Hex(0.94f, 0.66f, 0.78f), 0.6f, Hex(0.98f, 0.96f, 0.90f), Dashed: true),
    };

    /// <summary>The theme names a description may use.</summary>
    public static IReadOnlyCollection<string> Themes => ThemeLooks.Keys;

    /// <summary>The lane colours a description may use.</summary>
    public static IReadOnlyCollection<string> Colours => LaneManagers.Keys;

    /// <summary>The level's template tree as a content node.</summary>
    public static JsonElement Expand(LevelDescription level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return JsonSerializer.SerializeToElement(Tree(level));
    }

    /// <summary>The level's template tree as indented JSON text, as a hand-made level file would hold it.</summary>
    public static string ExpandText(LevelDescription level)
    {
        ArgumentNullException.ThrowIfNull(level);
        // ToJsonString ends at the closing brace, so the newline is added to finish the text as a
        // normal file.
        return Tree(level).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Needs a theme name from ThemeLooks and lane colours from LaneManagers; any other key ends in
    /// a KeyNotFoundException rather than a fallback look.
    /// </summary>
    private static JsonObject Tree(LevelDescription level)
    {
        var theme = ThemeLooks[level.Theme];
        var children = new JsonArray
        {
            Shape("Ground", "Plane", [0, -0.01f, 0], [240, 0, 240], theme.Ground),
            Roads(level, theme),
            Scenery(level, theme),
            new JsonObject { ["instance"] = "Templates/Gameplay/Sign", ["name"] = "Sign", ["position"] = Vec(0, 3.2f, 0) },
        };
        var laneRefs = new JsonArray();
        var startRefs = new JsonArray();
        // Ids count all lanes in description order, whichever list they join. With four lanes of
        // which only the second is AtStart, the sign list holds lane0, lane2 and lane3 and the
        // start list holds lane1. LevelRules takes its minimum lane count from the sign list
        // alone.
        for (var i = 0; i < level.Lanes.Count; i++)
        {
            children.Add(Lane(level.Lanes[i], i));
            // Lanes that drive from the start never wait for the sign.
            (level.Lanes[i].AtStart ? startRefs : laneRefs).Add(Ref($"lane{i}"));
        }
        var root = new JsonObject
        {
            ["name"] = level.Name,
            ["components"] = new JsonArray
            {
                Component("B_LC_LevelPreparator", new JsonObject { ["levelCount"] = level.LevelCount }),
                Component("GameManager", new JsonObject { ["CarManagersList"] = laneRefs, ["NowStartCarManagersList"] = startRefs }),
                Component("CameraEffect", []),
                Component("LevelCaption", new JsonObject { ["Tip"] = level.Tip }),
            },
            ["children"] = children,
        };
        return root;
    }

    /// <summary>
    /// Builds one lane with its target, arrow and cars. Distances in the description are measured
    /// from the world origin along the lane's axis: cars wait on the side opposite to Dir and the
    /// target lies on the side of Dir.
    /// </summary>
    private static JsonObject Lane(LaneDescription lane, int index)
    {
        // Must be 1 or -1, since it is used both as a multiplier for positions and in comparisons
        // with 1 for yaw and direction names.
        var d = lane.Dir;
        // The lane object sits 2.2 units nearer the origin than the first car. With Dir 1 and
        // First 8, the first car is at -8, the lane at -5.8 and the arrow at -3.8.
        var stopLine = -d * (lane.First - 2.2f);
        // An x lane's object stands 2 units beside its road in z. Its children still land on the
        // road's centre line, because Local subtracts this same position from their world
        // positions.
        var lanePos = lane.Axis == "z" ? new P(lane.Offset, 0, stopLine) : new P(stopLine, 0, lane.Offset + 2f);
        var yaw = lane.Axis == "z" ? (d == 1 ? 0 : 180) : (d == 1 ? 90 : 270);
        // The index keeps ids unique across the level even when two lanes share a colour, as in
        // lane2Target or lane2car0. The visible names count from 1 instead.
        var id = $"lane{index}";
        var children = new JsonArray
        {
            new JsonObject { ["name"] = "Target", ["id"] = id + "Target", ["position"] = Local(Along(lane, d * lane.Target, 0), lanePos) },
            new JsonObject
            {
                ["name"] = "Arrow",
                ["id"] = id + "Arrow",
                ["position"] = Local(Along(lane, -d * (lane.First - 4.2f), 0.03f), lanePos),
                ["rotation"] = Vec(0, yaw, 0),
                ["components"] = new JsonArray
                {
                    Component("SpriteRenderer", new JsonObject { ["Picture"] = "Arrow", ["Billboard"] = false, ["Size"] = new JsonArray(1.8, 1.8) }),
                },
            },
        };
        var cars = new JsonArray();
        for (var k = 0; k < lane.Cars; k++)
        {
            var carId = $"{id}car{k}";
            // Car k stands k spacings behind the first. With Dir 1, First 8 and Spacing 3, the
            // cars are at -8, -11 and -14 along the axis before Local is applied.
            children.Add(new JsonObject
            {
                ["instance"] = "Templates/Gameplay/Car",
                ["name"] = $"{Capital(lane.Color)} Car {k + 1}",
                ["id"] = carId,
                ["position"] = Local(Along(lane, -d * (lane.First + (k * lane.Spacing)), 0), lanePos),
                ["rotation"] = Vec(0, yaw, 0),
            });
            cars.Add(Ref(carId));
        }
        // These stay in world coordinates, unlike the car objects above. Adding the difference k
        // times to the first position gives the world position of car k, so both must change
        // together with the car loop.
        var first = Along(lane, -d * lane.First, 0);
        var diff = lane.Axis == "z" ? new P(0, 0, -d * lane.Spacing) : new P(-d * lane.Spacing, 0, 0);
        var back = lane.Axis == "z" ? new P(0, 19, -d * 13) : new P(-d * 13, 19, 0);
        // The speed field is a time in seconds, not a velocity: a target at 40 with a rate of 10
        // gives 4. LevelRules divides the target's coordinate by it to get units a second back. A
        // rate of 0 would give infinity, which JSON numbers cannot hold.
        var fields = new JsonObject
        {
            ["cars"] = cars,
            ["targetPos"] = Ref(id + "Target"),
            ["arrowTransform"] = Ref(id + "Arrow"),
            ["speed"] = R(lane.Target / lane.Rate),
            ["CameraRotation"] = back.Json(),
            ["_CreateCar"] = new JsonObject
            {
                ["carAmonunt"] = lane.Cars,
                ["firstPosition"] = first.Json(),
                ["positionDiff"] = diff.Json(),
                ["_direction"] = lane.Axis == "z" ? (d == 1 ? "zPositif" : "zNegatif") : (d == 1 ? "xPozitif" : "xNegatif"),
            },
        };
        return new JsonObject
        {
            ["name"] = $"{Capital(lane.Color)} Lane {index + 1}",
            ["id"] = id,
            ["position"] = lanePos.Json(),
            ["components"] = new JsonArray { Component(LaneManagers[lane.Color], fields) },
            ["children"] = children,
        };
    }

    private static JsonObject Roads(LevelDescription level, Theme theme)
    {
        var roads = new JsonArray();
        var seen = new HashSet<(string, float)>();
        foreach (var lane in level.Lanes)
        {
            // Lanes with the same axis and offset share one strip of road; drawing it again would
            // put identical planes at the same height.
            if (!seen.Add((lane.Axis, lane.Offset)))
            {
                continue;
            }
            var c = Along(lane, 0, 0);
            var alongZ = lane.Axis == "z";
            var size = alongZ ? new P(2.8f, 0, 120) : new P(120, 0, 2.8f);
            roads.Add(Shape($"Road {lane.Axis}{lane.Offset}", "Plane", [c.X, 0.005f, c.Z], [size.X, 0, size.Z], Hex(0.23f, 0.24f, 0.27f)));
            foreach (var side in new[] { -1.25f, 1.25f })
            {
                var e = alongZ ? new P(c.X + side, 0.012f, 0) : new P(0, 0.012f, c.Z + side);
                roads.Add(Shape("Edge line", "Plane", [e.X, e.Y, e.Z], alongZ ? [0.12f, 0, 120] : [120, 0, 0.12f], theme.Line ?? Hex(0.92f, 0.92f, 0.88f)));
            }
            if (theme.Dashed)
            {
                // A dashed centre line, broken where roads cross.
                for (var u = -40f; u <= 40f; u += 4f)
                {
                    // Of the 21 steps from -40 to 40, those at -4, 0 and 4 are skipped, which
                    // leaves 18 dashes and a gap centred on the world origin.
                    if (MathF.Abs(u) < 6f)
                    {
                        continue;
                    }
                    var m = alongZ ? new P(c.X, 0.013f, u) : new P(u, 0.013f, c.Z);
                    roads.Add(Shape("Centre dash", "Plane", [m.X, m.Y, m.Z], alongZ ? [0.1f, 0, 1.6f] : [1.6f, 0, 0.1f], theme.Line ?? Hex(0.92f, 0.92f, 0.88f)));
                }
            }
            // A stop bar in front of the waiting line, on the side the cars come from.
            var bar = -lane.Dir * (lane.First - 1.2f);
            // With Dir 1 and First 8 the bar lies at -6.8, between the first car at -8 and the
            // lane object at -5.8.
            var b = alongZ ? new P(c.X, 0.014f, bar) : new P(bar, 0.014f, c.Z);
            roads.Add(Shape("Stop line", "Plane", [b.X, b.Y, b.Z], alongZ ? [2.5f, 0, 0.45f] : [0.45f, 0, 2.5f], Hex(0.97f, 0.97f, 0.95f)));
        }
        // Crossings: a lighter square where two roads meet.
        var lanes = level.Lanes;
        var done = new HashSet<(float, float)>();
        foreach (var a in lanes.Where(l => l.Axis == "z"))
        {
            foreach (var b in lanes.Where(l => l.Axis == "x"))
            {
                // Several lanes may share an offset, so the same pair of offsets can come up more
                // than once; only its first occurrence adds a square.
                if (done.Add((a.Offset, b.Offset)))
                {
                    roads.Add(Shape("Crossing", "Plane", [a.Offset, 0.01f, b.Offset], [2.8f, 0, 2.8f], Hex(0.31f, 0.32f, 0.35f)));
                }
            }
        }
        return new JsonObject { ["name"] = "Roads", ["children"] = roads };
    }

    private static JsonObject Scenery(LevelDescription level, Theme theme)
    {
        // All draws come from this one generator, so their number and order are part of the
        // result. Adding, removing or moving a draw changes the scenery of existing levels from
        // that point on.
        var random = new Random(level.Seed * 7919);
        var items = new JsonArray();
        var placed = new List<(float X, float Z, float R)>();
        // Rejected spots use up attempts too, so a level crowded with roads may end with fewer
        // than 46 items instead of looping on.
        for (var attempt = 0; attempt < 400 && items.Count < 46; attempt++)
        {
            var x = (float)((random.NextDouble() * 64) - 32);
            var z = (float)((random.NextDouble() * 64) - 32);
            var tree = random.NextDouble() < theme.TreeShare;
            // A tree has a fixed footprint and draws no size, while a block draws width and depth,
            // each from 2.5 up to 6. The radius is half the longer side.
            var w = tree ? 1.6f : 2.5f + (float)(random.NextDouble() * 3.5);
            var dpt = tree ? 1.6f : 2.5f + (float)(random.NextDouble() * 3.5);
            var radius = MathF.Max(w, dpt) / 2f;
            // A tree, radius 0.8, must keep its centre 3 units from each road's centre line and
            // 2.2 from another tree's centre. The test runs before height and colour are drawn, so
            // a rejected spot takes no further draws.
            if (level.Lanes.Any(l => DistanceToRoad(l, x, z) < radius + 2.2f) || placed.Any(p => MathF.Sqrt(((p.X - x) * (p.X - x)) + ((p.Z - z) * (p.Z - z))) < p.R + radius + 0.6f))
            {
                continue;
            }
            placed.Add((x, z, radius));
            if (tree)
            {
                var h = 1.2f + (float)(random.NextDouble() * 1.4);
                items.Add(new JsonObject
                {
                    ["name"] = "Tree",
                    ["position"] = Vec(x, 0, z),
                    ["children"] = new JsonArray
                    {
                        Shape("Trunk", "Cylinder", [0, h / 2f, 0], [0.35f, h, 0.35f], Hex(0.45f, 0.32f, 0.22f)),
                        Shape("Crown", "Sphere", [0, h + 0.7f, 0], [1.8f, 1.8f, 1.8f], theme.Leaves),
                    },
                });
            }
            else
            {
                // Blocks rise from 1.5 to just under 5.5 units, or under 10.5 in the city theme.
                // Walls are centred at half the height to stand on the ground, and the roof, 0.3
                // thick, is centred 0.15 above them.
                var h = 1.5f + (float)(random.NextDouble() * (level.Theme == "city" ? 9 : 4));
                var colour = theme.Buildings[random.Next(theme.Buildings.Length)];
                items.Add(new JsonObject
                {
                    ["name"] = "Block",
                    ["position"] = Vec(x, 0, z),
                    ["children"] = new JsonArray
                    {
                        Shape("Walls", "Box", [0, h / 2f, 0], [w, h, dpt], colour),
                        Shape("Roof", "Box", [0, h + 0.15f, 0], [w + 0.2f, 0.3f, dpt + 0.2f], Hex(0.30f, 0.28f, 0.30f)),
                    },
                });
            }
        }
        return new JsonObject { ["name"] = "Scenery", ["children"] = items };
    }

    /// <summary>
    /// Measures to an endless centre line. That is enough here, since roads reach 60 units each way
    /// and scenery stays within 32.
    /// </summary>
    private static float DistanceToRoad(LaneDescription lane, float x, float z) => lane.Axis == "z" ? MathF.Abs(x - lane.Offset) : MathF.Abs(z - lane.Offset);

    /// <summary>
    /// Position is relative to whichever object the shape is added to; both arrays need three
    /// values in x, y, z order.
    /// </summary>
    private static JsonObject Shape(string name, string shape, float[] position, float[] size, string colour) => new()
    {
        ["name"] = name,
        ["position"] = Vec(position[0], position[1], position[2]),
        ["components"] = new JsonArray
        {
            Component("ShapeRenderer", new JsonObject { ["Shape"] = shape, ["Size"] = Vec(size[0], size[1], size[2]), ["Color"] = colour }),
        },
    };

    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Makes a new node on each call, because a JsonNode can have only one parent and adding it to
    /// a second place throws.
    /// </summary>
    private static JsonObject Ref(string id) => new() { ["ref"] = id };

    /// <summary>
    /// Maps a signed distance u along the lane to a world point. Any axis other than "z" is treated
    /// as x.
    /// </summary>
    private static P Along(LaneDescription lane, float u, float y) => lane.Axis == "z" ? new P(lane.Offset, y, u) : new P(u, y, lane.Offset);

    /// <summary>
    /// Subtracting positions is enough only because lane objects are written without a rotation;
    /// turning a lane would need the offset turned back too.
    /// </summary>
    private static JsonArray Local(P world, P parent) => Vec(world.X - parent.X, world.Y - parent.Y, world.Z - parent.Z);

    /// <summary>
    /// Needs at least one character; an empty string would throw at the first index.
    /// </summary>
    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    private readonly record struct P(float X, float Y, float Z)
    {
        public JsonArray Json() => Vec(X, Y, Z);
    }

    private static JsonArray Vec(float x, float y, float z) => [R(x), R(y), R(z)];

    /// <summary>
    /// Rounding after widening to double keeps float noise out of the JSON: 0.012f widens to about
    /// 0.0120000001 and is written as 0.012.
    /// </summary>
    private static double R(float v) => Math.Round(v, 3);

    /// <summary>
    /// Channels run from 0 to 1 and the text is #RRGGBBAA. The meadow ground 0.42, 0.66, 0.36
    /// becomes 107, 168, 92 and so #6BA85CFF.
    /// </summary>
    private static string Hex(float r, float g, float b, float a = 1) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(r):X2}{Byte(g):X2}{Byte(b):X2}{Byte(a):X2}");

    /// <summary>
    /// Clamping first keeps each channel within two hex digits, as 1.2 would otherwise give 306 and
    /// a third digit.
    /// </summary>
    private static int Byte(float c) => (int)Math.Round(Math.Clamp(c, 0, 1) * 255);

    /// <summary>A level's look: ground, building and leaf colours, share of trees, road line colour, whether roads get a dashed centre line.</summary>
    private sealed record Theme(string Ground, string[] Buildings, string Leaves, float TreeShare, string? Line = null, bool Dashed = false);
}
