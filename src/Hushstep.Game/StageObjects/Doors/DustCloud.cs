using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>
/// Dust kicked up at a door's foot when it opens: the puffs swell, drift up and fade out over a little more than a
/// second, then stay gone.
/// </summary>
public sealed class DustCloud : Behaviour
{
    public const float Seconds = 1.4f;
    private const float StartAlpha = 0.6f;

    internal Material? material;
    private readonly List<(Transform Puff, Vector3 At, Vector3 Scale)> _puffs = new();
    private float _time;

    protected override void OnEnable()
    {
        _time = 0f;
        Gather();
    }

    /// <summary>Finds the puffs and where they rest, once; the door calls it ahead, while the cloud is still hidden.</summary>
    public void Gather()
    {
        if (_puffs.Count > 0) return;
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            _puffs.Add((r.Transform, r.Transform.LocalPosition, r.Transform.LocalScale));
    }

    protected override void OnFrame()
    {
        _time += Runtime.Time.DeltaTime;
        float k = Math.Clamp(_time / Seconds, 0f, 1f);
        foreach (var (puff, at, scale) in _puffs)
        {
            // each puff spreads away from the door's line as it rises
            puff.LocalPosition = new Vector3(at.X * (1f + 0.4f * k), at.Y + 0.35f * k, at.Z * (1f + 2.5f * k));
            puff.LocalScale = scale * (1f + 2f * k);
        }
        if (material is not null) material.Color = material.Color.WithAlpha(StartAlpha * (1f - k) * (1f - k));
        if (k >= 1f)
        {
            foreach (var (puff, _, _) in _puffs) puff.Object.SetActive(false);
            Enabled = false;
        }
    }
}
