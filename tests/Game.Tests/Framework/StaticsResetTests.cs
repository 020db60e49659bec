using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Base;
using Junction.Session;

namespace Junction.Game.Tests.Framework;

/// <summary>Every mutable static of the game is back to its default after the reset, so nothing leaks from one boot into the next.</summary>
/// <remarks>A static's default is its value in a fresh copy of the game assembly, loaded on the side and never booted.</remarks>
public sealed class StaticsResetTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "junction-statics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void AfterAPlayedBoot_TheResetPutsEveryMutableStaticBack()
    {
        var game = typeof(B_GM_GameManager).Assembly;
        Dictionary<FieldInfo, object?> played;
        using (var session = GameSession.Boot(_data))
        {
            session.Run(0.5);
            session.PressStart();
            session.Run(1);
            session.Tap();
            session.Run(1);
            played = MutableStatics(game).ToDictionary(f => f, f => f.GetValue(null));
        }
        var reset = MutableStatics(game).ToDictionary(f => f, f => f.GetValue(null));

        // Loaded only now, so that nothing of the boot can see the second copy.
        var fresh = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var pristine = fresh.LoadFromAssemblyPath(game.Location);
            // The walk must see what a boot sets, or it would pass without looking.
            Assert.Contains("Base.B_GM_GameManager.instance", Changed(played, pristine));

            var leaks = Changed(reset, pristine).ToList();

            Assert.True(leaks.Count == 0, "not put back by the reset: " + string.Join(", ", leaks));
        }
        finally
        {
            fresh.Unload();
        }
    }

    /// <summary>Names of the statics in <paramref name="values"/> whose value differs from the same static of <paramref name="pristine"/>.</summary>
    private static IEnumerable<string> Changed(Dictionary<FieldInfo, object?> values, Assembly pristine)
    {
        foreach (var (field, value) in values)
        {
            var type = field.DeclaringType!;
            var twin = pristine.GetType(type.FullName!, throwOnError: true)!
                .GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
            if (!Same(value, twin.GetValue(null)))
            {
                yield return $"{type.FullName}.{field.Name}";
            }
        }
    }

    /// <summary>Static fields that code can assign: not readonly, not constant, not the compiler's caches.</summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && !IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral);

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

    // Values from the two copies of the assembly have different types, so they are compared by shape:
    // the same method for delegates, the same count for collections, the same text for plain values.
    private static bool Same(object? live, object? pristine) => (live, pristine) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (Delegate a, Delegate b) => a.GetInvocationList().Length == b.GetInvocationList().Length
            && a.Method.Name == b.Method.Name && a.Method.DeclaringType?.FullName == b.Method.DeclaringType?.FullName,
        (ICollection a, ICollection b) => a.Count == b.Count,
        (ValueType or string, ValueType or string) => live.ToString() == pristine.ToString(),
        _ => false,
    };
}
