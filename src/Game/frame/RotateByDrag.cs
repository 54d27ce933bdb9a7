/*
 * Turns horizontal pointer movement into rotation about one chosen axis. Starting a drag fixes the
 * axis and marks the object as held, and each drag event turns it and stores that turn as the
 * velocity. After release, the frame hook wears the velocity down and keeps turning by what is
 * left.
 */
using System.Numerics;
using MurmurManor.Engine.Input;

/// <summary>Spins its object by horizontal drags and lets it coast to a stop.</summary>
public class RotateByDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Axis axis = Axis.Y;
    public float rotationSpeed = 1f;
    public float rotationDamping = 1f;
    public float _rotationVelocity;
    public bool _dragged;
    public Vector3 rotationAxis;

    public void OnBeginDrag(PointerEventData data)
    {
        rotationAxis = axis switch
        {
            Axis.X => new Vector3(1, 0, 0),
            Axis.Z => new Vector3(0, 0, -1),
            _ => new Vector3(0, 1, 0),
        };
        _dragged = true;
    }

    public void OnDrag(PointerEventData data)
    {
        // Degrees per event, not per second: a delta of 5 at speed 1 turns the object by -5.
        _rotationVelocity = data.Delta.X * rotationSpeed;
        Turn(-_rotationVelocity);
    }

    public void OnEndDrag(PointerEventData data) => _dragged = false;

    protected override void EveryFrame()
    {
        // While held, only drag events turn the object; coasting as well would turn it twice.
        if (_dragged || MathF.Abs(_rotationVelocity) < 1e-6f) return;
        var step = Time.DeltaTime * rotationDamping * MathF.Sign(_rotationVelocity);
        // Min keeps the velocity from passing zero and reversing: 0.01 left with a step of 0.016
        // loses just 0.01.
        _rotationVelocity -= MathF.Sign(step) * MathF.Min(MathF.Abs(step), MathF.Abs(_rotationVelocity));
        Turn(-_rotationVelocity);
    }

    // Rotations about one axis add up in its Euler angle.
    private void Turn(float degrees) => Transform.LocalEulerAngles += rotationAxis * degrees;
}
