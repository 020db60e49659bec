using Junction.Engine;
using Junction.Engine.Particles;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Junction.Desktop.Rendering;

/// <summary>Drawing of particle systems as soft camera-facing billboards.</summary>
/// <remarks>
/// One soft white disc texture (opaque centre, transparent rim) is made on first use and tinted by
/// each particle's colour. Particles are drawn after the opaque shapes without writing depth, so
/// overlapping puffs blend instead of cutting each other. A frame allocates nothing.
/// </remarks>
public sealed partial class SceneRenderer
{
    private const int SoftDiscSize = 64;
    private readonly List<ParticleSystem> _particleSystems = [];
    private Texture2D _softDisc;
    private bool _hasSoftDisc;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    partial void DrawParticles(in FrameView view)
    {
        _particleSystems.Clear();
        var roots = view.Runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectParticles(roots[i]);
        }
        ParticlesDrawn = 0;
        if (_particleSystems.Count == 0)
        {
            return;
        }
        EnsureSoftDisc();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var s = 0; s < _particleSystems.Count; s++)
        {
            var particles = _particleSystems[s].Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f)
                {
                    continue;
                }
                Raylib.DrawBillboard(view.Camera, _softDisc, view.ToRaylib(p.Position), p.Size, view.ToRaylib(p.Color));
                ParticlesDrawn++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void CollectParticles(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyPending)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem ps && ps.Enabled && !ps.IsDestroyed && ps.ParticleCount > 0)
            {
                _particleSystems.Add(ps);
            }
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectParticles(t.GetChild(i).SceneObject);
        }
    }

    private void EnsureSoftDisc()
    {
        if (_hasSoftDisc)
        {
            return;
        }
        var image = Raylib.GenImageGradientRadial(SoftDiscSize, SoftDiscSize, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _softDisc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_softDisc, TextureFilter.Bilinear);
        _hasSoftDisc = true;
    }
}
