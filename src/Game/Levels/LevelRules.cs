using Junction.Engine;
using Junction.Engine.Content;

namespace Base;

/// <summary>What the game can play, checked for every traffic level when the level templates are loaded.</summary>
/// <remarks>
/// A traffic level is a template holding a level flow (<see cref="GameManager"/>). The sign needs at least
/// three lanes to visit (the start sequence watches lanes 0, 1 and 2); every lane needs a positive, finite
/// time base, a target off the world origin's axis (its time base is divided by that coordinate), an arrow
/// and cars that exist; the preparator's count is a level index of 0 or more. The upper bounds sit far above
/// any level the game ships and keep a broken file from building a scene no machine can run.
/// A level that breaks a rule fails the load with a <see cref="ContentException"/> naming the file and the
/// JSON path of the value.
/// </remarks>
public static class LevelRules
{
    /// <summary>Fewest lanes the sign can visit.</summary>
    public const int MinLanes = 3;

    /// <summary>Most lanes of one level.</summary>
    public const int MaxLanes = 16;

    /// <summary>Most cars of one lane.</summary>
    public const int MaxCarsPerLane = 64;

    /// <summary>Most cars of one level.</summary>
    public const int MaxCarsPerLevel = 256;

    /// <summary>Fastest lane, in units a second: four times the fastest shipped lane, and slow enough that a car never moves its own width (1 unit) in one physics step, so no crossing is stepped over.</summary>
    public const float MaxRate = 40f;

    /// <summary>Checks every template of <paramref name="levels"/>.</summary>
    /// <exception cref="ContentException">A level breaks a rule.</exception>
    public static void CheckAll(IReadOnlyList<Template> levels)
    {
        foreach (var level in levels)
        {
            Check(level);
        }
    }

    /// <summary>Checks one template; a template without a level flow is no traffic level and passes.</summary>
    /// <remarks>A described level (<see cref="Template.Deferred"/>) passes here: its description was held to the same rules when read.</remarks>
    /// <exception cref="ContentException">The level breaks a rule.</exception>
    public static void Check(Template level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Deferred)
        {
            return;
        }
        CheckTree(level, level.Inspect());
    }

    /// <summary>Checks the built tree <paramref name="root"/> of <paramref name="level"/>.</summary>
    /// <exception cref="ContentException">The level breaks a rule.</exception>
    public static void CheckTree(Template level, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(root);
        var flow = root.GetComponentInChildren<GameManager>(includeInactive: true);
        if (flow is null)
        {
            return;
        }
        var fallback = new ContentOrigin($"Resources/{level.Path}.json", "$");
        var flowOrigin = flow.Origin ?? fallback;
        var signLanes = flow.CarManagersList;
        if (signLanes.Count < MinLanes || signLanes.Count > MaxLanes)
        {
            throw flowOrigin.Error(nameof(GameManager.CarManagersList),
                $"a level needs {MinLanes} to {MaxLanes} lanes for the sign to visit, not {signLanes.Count}");
        }
        CheckListed(flowOrigin, nameof(GameManager.CarManagersList), signLanes);
        CheckListed(flowOrigin, nameof(GameManager.NowStartCarManagersList), flow.NowStartCarManagersList);

        var lanes = new List<CarManager>();
        root.GetComponentsInChildren(lanes, includeInactive: true);
        if (lanes.Count > MaxLanes)
        {
            throw flowOrigin.Error(nameof(GameManager.CarManagersList), $"a level may hold at most {MaxLanes} lanes, not {lanes.Count}");
        }
        var cars = 0;
        foreach (var lane in lanes)
        {
            CheckLane(lane, lane.Origin ?? fallback);
            cars += lane.Cars.Count;
        }
        if (cars > MaxCarsPerLevel)
        {
            throw flowOrigin.Error(nameof(GameManager.CarManagersList), $"a level may hold at most {MaxCarsPerLevel} cars, not {cars}");
        }

        var preparator = root.GetComponentInChildren<B_LC_LevelPreparator>(includeInactive: true);
        if (preparator is not null && preparator.LevelCount < 0)
        {
            throw (preparator.Origin ?? fallback).Error("levelCount", $"the level count is a level index of 0 or more, not {preparator.LevelCount}");
        }
    }

    private static void CheckListed(ContentOrigin origin, string list, List<CarManager> lanes)
    {
        for (var i = 0; i < lanes.Count; i++)
        {
            if (lanes[i] is null)
            {
                throw origin.Error($"{list}[{i}]", "a lane that does not exist");
            }
        }
    }

    private static void CheckLane(CarManager lane, ContentOrigin origin)
    {
        if (!float.IsFinite(lane.Speed) || lane.Speed <= 0)
        {
            throw origin.Error("speed", $"a lane's time base is a number of seconds above 0, not {lane.Speed}");
        }
        if (lane.Target is null)
        {
            throw origin.Error("targetPos", "the lane has no target");
        }
        var t = CarManager.MainAxisCoordinate(lane.Target.Position);
        if (!float.IsFinite(t) || t == 0)
        {
            throw origin.Error("targetPos", $"the lane's target must lie off the world origin on its main axis, not at {t}");
        }
        if (MathF.Abs(t) / lane.Speed > MaxRate)
        {
            throw origin.Error("speed", $"the lane would drive {(MathF.Abs(t) / lane.Speed).ToString(System.Globalization.CultureInfo.InvariantCulture)} units a second, more than the {MaxRate} a level may ask");
        }
        if (lane.ArrowTransform is null)
        {
            throw origin.Error("arrowTransform", "the lane has no arrow");
        }
        if (lane.Cars.Count > MaxCarsPerLane)
        {
            throw origin.Error("cars", $"a lane may hold at most {MaxCarsPerLane} cars, not {lane.Cars.Count}");
        }
        for (var i = 0; i < lane.Cars.Count; i++)
        {
            if (lane.Cars[i] is null)
            {
                throw origin.Error($"cars[{i}]", "a car that does not exist");
            }
        }
        var diff = lane._CreateCar?.positionDiff ?? default;
        if (!float.IsFinite(diff.X) || !float.IsFinite(diff.Y) || !float.IsFinite(diff.Z))
        {
            throw origin.Error("_CreateCar", $"the spacing of the cars must be finite, not {diff}");
        }
    }
}
