using System.Numerics;
using DiceRace.Engine;
using DiceRace.Online;

namespace DiceRace.Scenes;

/// The match's die in motion: it rocks while its faces turn and lands with a small bounce when
/// it stops, so a spinning die and a rolled one read apart at a glance.
public sealed class DieMotion : Behaviour
{
    public const float LandSeconds = 0.3f;

    public PlayerHandler? handler;
    public float baseScale = 1;
    private bool wasTurning;
    private float rocking;
    private float landing = LandSeconds;

    protected override void OnUpdate()
    {
        if (handler == null) return;
        var turning = handler.m_isTurning && !handler.m_matchEnded;
        if (wasTurning && !turning) landing = 0;
        wasTurning = turning;
        float rotation, scale;
        if (turning)
        {
            rocking += Time.DeltaTime;
            rotation = 7 * MathF.Sin(rocking * 2 * MathF.PI * 2.2f);
            scale = 1 + 0.04f * MathF.Sin(rocking * 2 * MathF.PI * 4.4f);
        }
        else if (landing < LandSeconds)
        {
            landing += Time.DeltaTime;
            var u = MathF.Min(1, landing / LandSeconds);
            rotation = 0;
            scale = 1 + 0.22f * MathF.Sin(u * MathF.PI) * (1 - u * 0.5f);
        }
        else (rotation, scale) = (0, 1);
        transform.localRotation = rotation;
        transform.localScale = new Vector3(baseScale * scale);
    }
}
