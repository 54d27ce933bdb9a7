using System.Numerics;
using MurmurManor.Engine.Input;
using MurmurManor.Engine.Tweening;

namespace Orv.Rate;

/// <summary>The rating panel's press effect: a button grows while held and settles back when let go.</summary>
public class ButtonScale : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Transform? _tfTarget;
    /// <summary>x: the rest scale, y: the pressed scale.</summary>
    public Vector2 _scaleValue = new(1.0f, 1.1f);
    /// <summary>Scale units per second.</summary>
    public float _scaleSpeed = 1.0f;
    public bool _playSound = true;
    public bool _isDown;
    private Tween _tween;

    protected override void Created()
    {
        _tfTarget ??= Transform;
        _tfTarget.LocalScale = new Vector3(_scaleValue.X);
    }

    public void OnPointerDown(PointerEventData data)
    {
        _isDown = true;
        ScaleTo(_scaleValue.Y);
    }

    public void OnPointerUp(PointerEventData data)
    {
        _isDown = false;
        ScaleTo(_scaleValue.X);
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (_isDown) ScaleTo(_scaleValue.X);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        if (_isDown) ScaleTo(_scaleValue.Y);
    }

    public void OnPointerClick(PointerEventData data) { }

    // At a steady speed, so a press let go halfway settles back in half the time.
    private void ScaleTo(float target)
    {
        _tween.Kill();
        var t = _tfTarget ?? Transform;
        var seconds = _scaleSpeed > 0 ? Math.Abs(target - t.LocalScale.X) / _scaleSpeed : 0f;
        _tween = t.TweenScale(target, seconds).SetEase(Ease.Linear);
    }

    protected override void Destroyed() => _tween.Kill();
}
