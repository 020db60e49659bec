using System.Globalization;
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Content;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;

namespace Junction.Game.Levels;

/// <summary>Builds a level's object tree straight from its description: the flow, the lanes with their cars, the sign, roads and scenery.</summary>
/// <remarks>
/// The game plays this tree and the level checker plays the same one, so both see the same level. The
/// same description always gives the same tree (the scenery comes from the level's seed alone). The
/// components are set through their own members, as a hand-made level file would set their fields.
/// </remarks>
public static class LevelBuilder
{
    /// <summary>The template of the sign every level holds.</summary>
    public const string SignTemplate = "Templates/Gameplay/Sign";

    /// <summary>The template of one car of a lane.</summary>
    public const string CarTemplate = "Templates/Gameplay/Car";

    // The lane kind of each colour; the lane paints its cars and arrow itself when it is created.
    private static readonly Dictionary<string, Type> LaneKinds = new()
    {
        ["red"] = typeof(RedManager),
        ["blue"] = typeof(BlueManager),
        ["green"] = typeof(GreenManager),
        ["yellow"] = typeof(YellowManager),
    };

    /// <summary>
    /// Each entry gives ground, building palette, leaves and tree share. A theme without a line
    /// colour gets the off-white fallback in Roads, and one without Dashed gets no centre dashes.
    /// Scenery picks from the palette by index, so a palette must hold at least one colour.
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
    public static IReadOnlyCollection<string> Colours => LaneKinds.Keys;

    /// <summary>Adds <paramref name="level"/> to <paramref name="library"/> at <paramref name="path"/>, built only when first used.</summary>
    public static void Provide(ContentLibrary library, string path, LevelDescription level)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(level);
        // The lambda keeps hold of both the level and the library, so a theme or colour missing
        // from the tables fails when Build runs, not at this call.
        library.ProvideBuilt(path, level.Name, () => Build(level, library));
    }

    /// <summary>A fresh detached tree of the level; its sign and cars are instances of the templates of <paramref name="library"/>.</summary>
    public static SceneObject Build(LevelDescription level, ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(library);
        var theme = ThemeLooks[level.Theme];
        var root = SceneObject.CreateDetached(level.Name);
        root.AddComponent<B_LC_LevelPreparator>().LevelCount = level.LevelCount;
        var flow = root.AddComponent<GameManager>();
        root.AddComponent<CameraEffect>();
        root.AddComponent<LevelCaption>().Tip = level.Tip;
        Attach(root, Shape("Ground", ShapeKind.Plane, new P(0, -0.01f, 0), new P(240, 0, 240), theme.Ground));
        Attach(root, Roads(level, theme));
        Attach(root, Scenery(level, theme));
        var sign = library.BuildInstance(SignTemplate);
        sign.Name = "Sign";
        Attach(root, sign);
        // Every camera of the level looks from one side, each at a point a little toward its own lane.
        var signs = JunctionLayout.SignPoints(level.Lanes);
        var centred = JunctionLayout.ViewPoints(level.Lanes, signs);
        var (offset, shift) = JunctionLayout.CameraFraming(level.Lanes, signs, centred);
        var views = centred.Select(v => v - new Vector3(0f, 0f, shift)).ToList();
        // The sign waits where it first goes, at the first lane of its list, not over the junction.
        var firstSign = signs[Math.Max(0, level.Lanes.ToList().FindIndex(l => !l.AtStart))];
        sign.Transform.LocalPosition = new P(firstSign.X, firstSign.Y, firstSign.Z).V;
        for (var i = 0; i < level.Lanes.Count; i++)
        {
            var lane = Lane(level.Lanes[i], i, library);
            lane.CameraRotation = new P(offset.X, offset.Y, offset.Z).V;
            lane.SignPlace = new P(signs[i].X, signs[i].Y, signs[i].Z).V;
            var lanePos = lane.Transform.LocalPosition;
            Attach(lane.SceneObject, Node(GameManager.ViewPointName, new P(views[i].X - lanePos.X, 0, views[i].Z - lanePos.Z)));
            Attach(root, lane.SceneObject);
            // Lanes that drive from the start never wait for the sign.
            (level.Lanes[i].AtStart ? flow.NowStartCarManagersList : flow.CarManagersList).Add(lane);
        }
        return root;
    }

    private static CarManager Lane(LaneDescription lane, int index, ContentLibrary library)
    {
        var d = lane.Dir;
        var stopLine = -d * (lane.First - 2.2f);
        var lanePos = lane.Axis == "z" ? new P(lane.Offset, 0, stopLine) : new P(stopLine, 0, lane.Offset + 2f);
        var yaw = MathUtil.FromEuler(0, lane.Axis == "z" ? (d == 1 ? 0 : 180) : (d == 1 ? 90 : 270), 0);
        var obj = Node($"{Capital(lane.Color)} Lane {index + 1}", lanePos);
        var target = Attach(obj, Node("Target", Local(Along(lane, d * lane.Target, 0), lanePos)));
        var arrow = Attach(obj, Node("Arrow", Local(Along(lane, -d * (lane.First - 4.2f), 0.03f), lanePos)));
        arrow.Transform.LocalRotation = yaw;
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.Picture = ArrowPicture.Arrow;
        sprite.Billboard = false;
        sprite.Size = new Vector2(1.8f, 1.8f);
        var cars = new List<Transform>();
        for (var k = 0; k < lane.Cars; k++)
        {
            var car = library.BuildInstance(CarTemplate);
            car.Name = $"{Capital(lane.Color)} Car {k + 1}";
            car.Transform.LocalPosition = Local(Along(lane, -d * (lane.First + (k * lane.Spacing)), 0), lanePos).V;
            car.Transform.LocalRotation = yaw;
            cars.Add(Attach(obj, car).Transform);
        }
        var manager = (CarManager)obj.AddComponent(LaneKinds[lane.Color]);
        manager.Configure(cars, target.Transform, arrow.Transform, R(lane.Target / lane.Rate));
        manager._CreateCar = new CreateCar
        {
            carAmonunt = lane.Cars,
            firstPosition = Along(lane, -d * lane.First, 0).V,
            positionDiff = (lane.Axis == "z" ? new P(0, 0, -d * lane.Spacing) : new P(-d * lane.Spacing, 0, 0)).V,
            _direction = lane.Axis == "z"
                ? (d == 1 ? CarManager.Direction.zPositif : CarManager.Direction.zNegatif)
                : (d == 1 ? CarManager.Direction.xPozitif : CarManager.Direction.xNegatif),
        };
        return manager;
    }
    private static SceneObject Roads(LevelDescription level, Theme theme)
    {
        var roads = SceneObject.CreateDetached("Roads");
        var seen = new HashSet<(string, float)>();
        foreach (var lane in level.Lanes)
        {
            if (!seen.Add((lane.Axis, lane.Offset)))
            {
                continue;
            }
            var c = Along(lane, 0, 0);
            var alongZ = lane.Axis == "z";
            var size = alongZ ? new P(2.8f, 0, 120) : new P(120, 0, 2.8f);
            Attach(roads, Shape($"Road {lane.Axis}{lane.Offset}", ShapeKind.Plane, new P(c.X, 0.005f, c.Z), new P(size.X, 0, size.Z), Hex(0.23f, 0.24f, 0.27f)));
            foreach (var side in new[] { -1.25f, 1.25f })
            {
                var e = alongZ ? new P(c.X + side, 0.012f, 0) : new P(0, 0.012f, c.Z + side);
                Attach(roads, Shape("Edge line", ShapeKind.Plane, new P(e.X, e.Y, e.Z), alongZ ? new P(0.12f, 0, 120) : new P(120, 0, 0.12f), theme.Line ?? Hex(0.92f, 0.92f, 0.88f)));
            }
            if (theme.Dashed)
            {
                // A dashed centre line, broken where roads cross.
                for (var u = -40f; u <= 40f; u += 4f)
                {
                    if (MathF.Abs(u) < 6f)
                    {
                        continue;
                    }
                    var m = alongZ ? new P(c.X, 0.013f, u) : new P(u, 0.013f, c.Z);
                    Attach(roads, Shape("Centre dash", ShapeKind.Plane, new P(m.X, m.Y, m.Z), alongZ ? new P(0.1f, 0, 1.6f) : new P(1.6f, 0, 0.1f), theme.Line ?? Hex(0.92f, 0.92f, 0.88f)));
                }
            }
            // A stop bar in front of the waiting line, on the side the cars come from.
            var bar = -lane.Dir * (lane.First - 1.2f);
            var b = alongZ ? new P(c.X, 0.014f, bar) : new P(bar, 0.014f, c.Z);
            Attach(roads, Shape("Stop line", ShapeKind.Plane, new P(b.X, b.Y, b.Z), alongZ ? new P(2.5f, 0, 0.45f) : new P(0.45f, 0, 2.5f), Hex(0.97f, 0.97f, 0.95f)));
        }
        // Crossings: a lighter square where two roads meet.
        var lanes = level.Lanes;
        var done = new HashSet<(float, float)>();
        foreach (var a in lanes.Where(l => l.Axis == "z"))
        {
            foreach (var b in lanes.Where(l => l.Axis == "x"))
            {
                if (done.Add((a.Offset, b.Offset)))
                {
                    Attach(roads, Shape("Crossing", ShapeKind.Plane, new P(a.Offset, 0.01f, b.Offset), new P(2.8f, 0, 2.8f), Hex(0.31f, 0.32f, 0.35f)));
                }
            }
        }
        return roads;
    }

    /// <summary>
    /// Scatters trees and blocks by trying random spots and keeping those clear of roads and of
    /// earlier items. All randomness comes from one seeded generator, so adding, removing or
    /// reordering a draw changes the scenery of existing levels.
    /// </summary>
    private static SceneObject Scenery(LevelDescription level, Theme theme)
    {
        var random = new Random(level.Seed * 7919);
        var items = SceneObject.CreateDetached("Scenery");
        var count = 0;
        var placed = new List<(float X, float Z, float R)>();
        // Stops at 46 items or 400 tries, so a level with little free ground ends up with fewer
        // items instead of looping on.
        for (var attempt = 0; attempt < 400 && count < 46; attempt++)
        {
            var x = (float)((random.NextDouble() * 64) - 32);
            var z = (float)((random.NextDouble() * 64) - 32);
            // The share applies to tries, not to items kept: trees are smaller and fit in more
            // spots, so they can end up above their share.
            var tree = random.NextDouble() < theme.TreeShare;
            var w = tree ? 1.6f : 2.5f + (float)(random.NextDouble() * 3.5);
            var dpt = tree ? 1.6f : 2.5f + (float)(random.NextDouble() * 3.5);
            var radius = MathF.Max(w, dpt) / 2f;
            // A road's half width is 1.4, so a clearance of 2.2 beyond the radius keeps walls at
            // least 0.8 off the roadway. Items keep 0.6 between their circles. A refused spot has
            // used its draws and one try, but does not count as an item.
            if (level.Lanes.Any(l => DistanceToRoad(l, x, z) < radius + 2.2f) || placed.Any(p => MathF.Sqrt(((p.X - x) * (p.X - x)) + ((p.Z - z) * (p.Z - z))) < p.R + radius + 0.6f))
            {
                continue;
            }
            placed.Add((x, z, radius));
            count++;
            if (tree)
            {
                var h = 1.2f + (float)(random.NextDouble() * 1.4);
                var item = Attach(items, Node("Tree", new P(x, 0, z)));
                // Shapes are placed by their centre, so half the height puts the base on the
                // ground; the walls below do the same.
                Attach(item, Shape("Trunk", ShapeKind.Cylinder, new P(0, h / 2f, 0), new P(0.35f, h, 0.35f), Hex(0.45f, 0.32f, 0.22f)));
                Attach(item, Shape("Crown", ShapeKind.Sphere, new P(0, h + 0.7f, 0), new P(1.8f, 1.8f, 1.8f), theme.Leaves));
            }
            else
            {
                // City blocks are 1.5 to 10.5 high, those of other themes 1.5 to 5.5.
                var h = 1.5f + (float)(random.NextDouble() * (level.Theme == "city" ? 9 : 4));
                var colour = theme.Buildings[random.Next(theme.Buildings.Length)];
                var item = Attach(items, Node("Block", new P(x, 0, z)));
                Attach(item, Shape("Walls", ShapeKind.Box, new P(0, h / 2f, 0), new P(w, h, dpt), colour));
                Attach(item, Shape("Roof", ShapeKind.Box, new P(0, h + 0.15f, 0), new P(w + 0.2f, 0.3f, dpt + 0.2f), Hex(0.30f, 0.28f, 0.30f)));
            }
        }
        return items;
    }

    /// <summary>
    /// Distance straight across to the road's centre line, treating the road as endless. That holds
    /// here because scenery stays within 32 of the origin and roads reach 60.
    /// </summary>
    private static float DistanceToRoad(LaneDescription lane, float x, float z) => lane.Axis == "z" ? MathF.Abs(x - lane.Offset) : MathF.Abs(z - lane.Offset);

    private static SceneObject Shape(string name, ShapeKind shape, P position, P size, string colour)
    {
        var obj = Node(name, position);
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.Size = size.V;
        renderer.Color = Color.Parse(colour);
        return obj;
    }

    private static SceneObject Node(string name, P position)
    {
        var obj = SceneObject.CreateDetached(name);
        obj.Transform.LocalPosition = position.V;
        return obj;
    }

    /// <summary>
    /// Keeps the child's local position, so coordinates set while it was detached become relative
    /// to the parent. Returns the child so that calls can be nested.
    /// </summary>
    private static SceneObject Attach(SceneObject parent, SceneObject child)
    {
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// Maps a distance u along the lane's axis to a level position. With offset 2 and u -6, a z
    /// lane gives (2, y, -6) and an x lane (-6, y, 2).
    /// </summary>
    private static P Along(LaneDescription lane, float u, float y) => lane.Axis == "z" ? new P(lane.Offset, y, u) : new P(u, y, lane.Offset);

    /// <summary>
    /// Plain subtraction is enough only while the parent is neither turned nor scaled.
    /// </summary>
    private static P Local(P world, P parent) => new(world.X - parent.X, world.Y - parent.Y, world.Z - parent.Z);

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>A point as the level holds it: each coordinate kept to three decimals, as a level file writes it.</summary>
    private readonly record struct P(float X, float Y, float Z)
    {
        /// <summary>
        /// Rounding happens only here, so sums on P values keep full float precision until the
        /// vector is made.
        /// </summary>
        public Vector3 V => new(R(X), R(Y), R(Z));
    }

    private static float R(float v) => (float)Math.Round(v, 3);

    /// <summary>
    /// Takes channels from 0 to 1 and writes #RRGGBBAA. The meadow ground (0.42, 0.66, 0.36)
    /// becomes 107, 168, 92 and full alpha: #6BA85CFF.
    /// </summary>
    private static string Hex(float r, float g, float b, float a = 1) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(r):X2}{Byte(g):X2}{Byte(b):X2}{Byte(a):X2}");

    /// <summary>
    /// Clamping keeps each channel within two hex digits: 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static int Byte(float c) => (int)Math.Round(Math.Clamp(c, 0, 1) * 255);

    /// <summary>A level's look: ground, building and leaf colours, share of trees, road line colour, whether roads get a dashed centre line.</summary>
    private sealed record Theme(string Ground, string[] Buildings, string Leaves, float TreeShare, string? Line = null, bool Dashed = false);
}
