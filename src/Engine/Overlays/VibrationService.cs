/*
 * Counts down the seconds of shaking left in _left, which Vibrate raises and Cancel zeroes, while
 * the per-frame Update turns them into UiSystem.ShakeOffset.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>A desktop window has no vibrator: the content shakes by a few pixels for the duration instead.</summary>
public sealed class VibrationService : IVibration
{
    private const float Amplitude = 6f;

    private readonly World _world;
    private readonly UiSystem _ui;
    private float _left;
    private float _time;

    internal VibrationService(World world, UiSystem ui)
    {
        _world = world;
        _ui = ui;
    }

    public bool IsVibrating => _left > 0;

    public void Vibrate(int milliseconds)
    {
        _world.Trace.Emit("vibrate", "ms", milliseconds);
        if (milliseconds <= 0) return;
        // Overlapping requests do not add up: 200 ms asked with 0.5 s left keeps 0.5 s.
        _left = MathF.Max(_left, milliseconds / 1000f);
    }

    public void Cancel() => _left = 0;

    internal void Update(float dt)
    {
        if (_left <= 0)
        {
            // Recentres the content after Cancel, which leaves the offset untouched itself.
            _ui.ShakeOffset = Vector2.Zero;
            return;
        }
        _left -= dt;
        _time += dt;
        // Sways up to 6 sideways and 3 vertically, at different rates so the path does not look
        // like a plain line.
        _ui.ShakeOffset = _left > 0 ? new Vector2(MathF.Sin(_time * 95f), MathF.Cos(_time * 71f) * 0.5f) * Amplitude : Vector2.Zero;
    }
}
