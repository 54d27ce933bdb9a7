/// <summary>A count of seconds down to zero; a plain value, copied with its owner.</summary>
public struct Countdowner
{
    public float countdown;

    public readonly float Countdown => countdown;

    public void StartCd(float time) => countdown = time;

    public void Cd() => Cd(Time.DeltaTime);

    // Never below zero by more than one step: nothing is taken from a count that has run out.
    public void Cd(float deltaTime)
    {
        if (countdown > 0) countdown -= deltaTime;
    }

    public readonly bool IsOut() => countdown <= 0;

    public readonly bool IsCd() => countdown > 0;

    public void Addtime(float time) => countdown += time;

    public void EndImmediate() => countdown = 0;
}
