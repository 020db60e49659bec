/*
 * Loads each level template into a booted session, reads one body colour and one mark per lane,
 * and compares the lanes in pairs. ColourVision supplies the views: each turns a colour into what
 * a viewer would see, and Distance then measures two such colours in CIELAB. A second test feeds
 * known colours straight to ColourVision, to show that the measure tells a poor palette from a
 * good one.
 */
using System.Numerics;
using Base;
using Junction.Engine;
using Junction.Engine.Rendering;
using Junction.Game.Gameplay;
using Junction.Session;

namespace Junction.Game.Tests.Feel;

/// <summary>Every shipped level, as the level manager loads it: its lanes stay apart for colour-blind players and in grey, and each has its own mark.</summary>
public sealed class LaneLegibilityTests : IDisposable
{
    /// <summary>Least CIELAB distance between two lanes of a level, in every view.</summary>
    /// <remarks>Levels have up to seven lanes; seven greys can be at most about 13 apart, so 10 is the set distance and the marks do the rest.</remarks>
    private const double MinDistance = 10;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-lanes-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void LanesOfEveryLevel_DifferUnderEachColourBlindnessAndInGrey_AndNeverShareAMark()
    {
        using var session = GameSession.Boot(_data);
        var manager = B_LC_LevelManager.instance!;
        var templates = manager.TutorialLevels.Concat(manager.MainLevels).ToList();
        // Guards against a pass on nothing: with an empty list the loop would find no problems.
        Assert.True(templates.Count >= 25, $"{templates.Count} levels");
        // Problems are gathered over all levels and asserted once at the end, so one run names
        // each failing pair.
        var problems = new List<string>();
        foreach (var template in templates)
        {
            var lanes = new List<(string Name, Color Body, LaneMark Mark)>();
            session.Runtime.Invoke(() =>
            {
                var level = SceneObject.Instantiate(template, manager.LevelHolder);
                var found = new List<CarManager>();
                level.GetComponentsInChildren(found);
                foreach (var lane in found)
                {
                    // The first car stands for its lane, so a lane without cars fails here with an
                    // exception.
                    var car = lane.Cars[0];
                    Assert.NotNull(car.Find(LaneLook.MarkName));
                    Assert.NotNull(lane.ArrowTransform.Find(LaneLook.MarkName));
                    var body = car.Find("Body")!.SceneObject.GetComponent<ShapeRenderer>()!.Color;
                    lanes.Add((lane.SceneObject.Name, body, lane.Style.Mark));
                }
                level.SetActive(false);
                level.Destroy();
            });
            session.Frame();

            // Starting b after a takes each pair once: seven lanes give 21 pairs, and five views
            // make 105 distances.
            for (var a = 0; a < lanes.Count; a++)
            {
                for (var b = a + 1; b < lanes.Count; b++)
                {
                    if (lanes[a].Mark == lanes[b].Mark)
                    {
                        problems.Add($"{template.Name}: {lanes[a].Name} and {lanes[b].Name} share the mark {lanes[a].Mark}");
                    }
                    foreach (var (view, see) in ColourVision.Views)
                    {
                        // Both colours go through the view before measuring, because a pair far
                        // apart in full colour can fall together in another view.
                        var d = ColourVision.Distance(see(lanes[a].Body), see(lanes[b].Body));
                        if (d < MinDistance)
                        {
                            problems.Add($"{template.Name}: {lanes[a].Name} and {lanes[b].Name} are {d:0.0} apart in {view}");
                        }
                    }
                }
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void TheCheck_RefusesTheOldHueOnlyPalette()
    {
        Color[] old = [Color.Parse("#E04242"), Color.Parse("#387AE6"), Color.Parse("#38BD5C"), Color.Parse("#F5C72E")];
        var (red, blue, green) = (old[0], old[1], old[2]);

        // Far apart in full colour; red and blue equally bright in grey, red and green close to one olive for deuteranopes.
        Assert.True(ColourVision.Distance(red, green) > 50);
        // Both have a luminance of about 0.20, so their greys differ by less than one step of
        // lightness, far below MinDistance.
        Assert.True(ColourVision.Distance(ColourVision.Grey(red), ColourVision.Grey(blue)) < 1);
        Assert.True(ColourVision.Distance(ColourVision.Deuteranopia(red), ColourVision.Deuteranopia(green)) < 15);
    }

    public void Dispose()
    {
        try
        {
            // IOException also covers DirectoryNotFoundException, so a folder that is missing or
            // still in use does not fail the test.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Simulated colour vision (full protanopia, deuteranopia and tritanopia, after Machado et al. 2009) and CIELAB distance.</summary>
internal static class ColourVision
{
    /// <summary>
    /// Rows are the red, green and blue outputs, for linear light. Each row sums to about 1, so
    /// greys and white come through unchanged.
    /// </summary>
    private static readonly Matrix4x4 Protan = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f);
    private static readonly Matrix4x4 Deutan = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f);
    private static readonly Matrix4x4 Tritan = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f);

    public static IReadOnlyList<(string Name, Func<Color, Color> See)> Views { get; } =
    [
        ("full colour", c => c),
        ("protanopia", Protanopia),
        ("deuteranopia", Deuteranopia),
        ("tritanopia", Tritanopia),
        ("grey", Grey),
    ];

    public static Color Protanopia(Color c) => Apply(Protan, c);

    public static Color Deuteranopia(Color c) => Apply(Deutan, c);

    public static Color Tritanopia(Color c) => Apply(Tritan, c);

    /// <summary>
    /// Takes the luminance in linear light and encodes it again. Two greys differ only in L, so
    /// their Distance is a pure difference in lightness.
    /// </summary>
    public static Color Grey(Color c)
    {
        var (r, g, b) = Linear(c);
        var y = Encode((0.2126f * r) + (0.7152f * g) + (0.0722f * b));
        return new Color(y, y, y);
    }

    /// <summary>CIE76 distance in CIELAB (D65).</summary>
    public static double Distance(Color a, Color b) => Vector3.Distance(Lab(a), Lab(b));

    /// <summary>
    /// Linear RGB goes to XYZ, divided by the D65 white so that white gives 1 for x, y and z, hence
    /// L 100 with a and b near 0. Black gives F(0) = 16/116, hence L 0.
    /// </summary>
    private static Vector3 Lab(Color c)
    {
        var (r, g, b) = Linear(c);
        var x = ((0.4124f * r) + (0.3576f * g) + (0.1805f * b)) / 0.95047f;
        var y = (0.2126f * r) + (0.7152f * g) + (0.0722f * b);
        var z = ((0.0193f * r) + (0.1192f * g) + (0.9505f * b)) / 1.08883f;
        // The straight part avoids the cube root's endless slope at zero; both branches give about
        // 0.207 at the limit, so there is no jump.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        return new Vector3((116f * F(y)) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>
    /// The matrix must act on linear light, so the colour is decoded first and encoded after.
    /// </summary>
    private static Color Apply(Matrix4x4 m, Color c)
    {
        var (r, g, b) = Linear(c);
        var v = Vector3.Transform(new Vector3(r, g, b), m);
        return new Color(Encode(v.X), Encode(v.Y), Encode(v.Z));
    }

    private static (float R, float G, float B) Linear(Color c) => (Decode(c.R), Decode(c.G), Decode(c.B));

    private static float Decode(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static float Encode(float v)
    {
        // The matrices have negative terms: pure blue under Protan gives a red of -0.205. Clamping
        // keeps that in range, and keeps Pow away from negative input, which would give NaN.
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.0031308f ? v * 12.92f : (1.055f * MathF.Pow(v, 1f / 2.4f)) - 0.055f;
    }

    // Vector3.Transform multiplies a row vector, so the matrix goes in transposed.
    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, d, g, 0, b, e, h, 0, c, f, i, 0, 0, 0, 0, 1);
}
