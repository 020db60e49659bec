using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Base;
using Base.UI;
using Junction.Engine;
using Junction.Session;

namespace Junction.Game.Tests.Framework;

/// <summary>The game's state lives in its runtime: no static of the engine or the game holds any, and two runtimes on two threads share nothing.</summary>
public sealed class RuntimeStateTests : IDisposable
{
    // Statics that may change in play, each for a reason that is not game state.
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Junction.Engine.GameRuntime._current"] = "the thread's runtime itself: where the state is found",
        ["Junction.Engine.ComponentTypeInfo.Cache"] = "facts about component types, read once from the code",
        ["Junction.Engine.Content.ContentMember.Cache"] = "fields of content types, read once from the code",
        ["Junction.Game.Sound.GameSounds.Clips"] = "clips synthesized once per process from constants",
        ["Junction.Game.Sound.GameSounds.MusicLoop"] = "the music loop, synthesized once per process from constants",
    };

    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-statics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void NoStaticOfTheGameAssemblies_HoldsState_OutsideTheRuntime()
    {
        Assembly[] assemblies = [typeof(GameRuntime).Assembly, typeof(B_GM_GameManager).Assembly];
        var assignable = Statics(assemblies).Where(f => !f.IsInitOnly).Select(Name).Where(n => !Allowed.ContainsKey(n)).ToList();
        Assert.True(assignable.Count == 0, "assignable statics: " + string.Join(", ", assignable));

        // Play a level while the walk looks: anything a boot or a play leaves behind outside the runtime shows up.
        using (var session = GameSession.Boot(_data))
        {
            session.Run(0.5);
            session.PressStart();
            session.Run(1);
            session.Tap();
            session.Run(1);
            Assert.NotNull(B_GM_GameManager.instance);
            Assert.NotNull(GUIManager.Main);
        }
        Assert.Null(B_GM_GameManager.instance);
        var leaks = new List<string>();
        // Loaded only now, so that nothing of the boot can see the second copies.
        var fresh = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            foreach (var assembly in assemblies)
            {
                var pristine = fresh.LoadFromAssemblyPath(assembly.Location);
                foreach (var field in Statics([assembly]).Where(f => !Allowed.ContainsKey(Name(f))))
                {
                    var twin = pristine.GetType(field.DeclaringType!.FullName!, throwOnError: true)!
                        .GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                    if (!Same(field.GetValue(null), twin.GetValue(null), depth: 3))
                    {
                        leaks.Add(Name(field));
                    }
                }
            }
        }
        finally
        {
            fresh.Unload();
        }

        Assert.True(leaks.Count == 0, "changed by a played boot: " + string.Join(", ", leaks));
    }

    [Fact]
    public void TwoRuntimesOnTwoThreads_ShareNothing()
    {
        using var booted = new Barrier(2);
        using var played = new Barrier(2);
        (object? Manager, object? Hub, GameStates State) Play(int index, bool press)
        {
            using var session = GameSession.Boot(Path.Combine(_data, index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            session.Run(0.5);
            booted.SignalAndWait();
            if (press)
            {
                session.PressStart();
            }
            session.Run(0.5);
            played.SignalAndWait();
            // Each thread still sees its own managers and hub, and its own game state.
            Assert.Same(session.GameManager, B_GM_GameManager.instance);
            return (B_GM_GameManager.instance, B_CES_CentralEventSystem.OnGameStateChange, session.State);
        }

        var pressing = OnThread(() => Play(1, press: true));
        var waiting = OnThread(() => Play(2, press: false));
        var (p, w) = (pressing(), waiting());

        Assert.NotSame(p.Manager, w.Manager);
        Assert.NotSame(p.Hub, w.Hub);
        Assert.Equal(GameStates.Playing, p.State);
        Assert.Equal(GameStates.Start, w.State);
    }

    [Fact]
    public void OutsideAnyRuntime_StaticsReadEmpty_AndAWriteIsAClearError()
    {
        var outside = OnThread(() =>
        {
            Assert.Null(B_GM_GameManager.instance);
            Assert.Null(Sign.StartCar);
            return Assert.Throws<InvalidOperationException>(() => Sign.StartCar = () => { });
        });

        Assert.Contains("no game runtime", outside().Message, StringComparison.Ordinal);
    }

    /// <summary>Starts <paramref name="work"/> on a thread of its own; the result waits for it and rethrows its failure.</summary>
    private static Func<T> OnThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        return () =>
        {
            thread.Join();
            return failure is null ? result : throw new InvalidOperationException("the thread failed", failure);
        };
    }

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>Static fields that are not constants nor the compiler's own.</summary>
    private static IEnumerable<FieldInfo> Statics(IEnumerable<Assembly> assemblies) =>
        assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && !IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute)));

    private static bool IsCompilerGenerated(Type t)
    {
        for (var c = t; c is not null; c = c.DeclaringType)
        {
            if (c.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                return true;
            }
        }
        return false;
    }

    // Values from two copies of an assembly have different types, so they are compared by shape: the same
    // method for delegates, the same count for collections, the same text for plain values, and field by
    // field for other objects.
    private static bool Same(object? live, object? pristine, int depth)
    {
        switch (live, pristine)
        {
            case (null, null):
                return true;
            case (null, _) or (_, null):
                return false;
            case (Delegate a, Delegate b):
                return a.GetInvocationList().Length == b.GetInvocationList().Length
                    && a.Method.Name == b.Method.Name && a.Method.DeclaringType?.FullName == b.Method.DeclaringType?.FullName;
            case (ICollection a, ICollection b):
                return a.Count == b.Count;
            case (string or Type or MemberInfo, _):
                return live.ToString() == pristine.ToString();
        }
        var type = live.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return live.ToString() == pristine.ToString();
        }
        if (depth == 0)
        {
            return true;
        }
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var twinType = pristine.GetType();
        foreach (var f in fields)
        {
            var twin = twinType.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (twin is null || !Same(f.GetValue(live), twin.GetValue(pristine), depth - 1))
            {
                return false;
            }
        }
        return true;
    }
}
