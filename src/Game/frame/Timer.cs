/// <summary>A passive deadline in game time that its owner polls.</summary>
public class Timer
{
    public float timer;
    public float cooldownTime;
    public float timerStop;

    private static float Now => Time.GameTime;

    public void SetCooldownTime(float cooldownTime)
    {
        this.cooldownTime = cooldownTime;
        timer = Now + cooldownTime;
    }

    public void StartTimer() => timer = Now + cooldownTime;

    public bool CheckTimer() => Now >= timer;

    /// <summary>
    /// Works out to Now + cooldownTime: at 10 with deadline 12 and cooldown 5, 12 + 5 - 2 = 15.
    /// </summary>
    public void RefreshTimer() => timer += cooldownTime - (timer - Now);

    public void CancelTimer() => timer = Now;

    /// <summary>
    /// Negative once the deadline has passed.
    /// </summary>
    public float GetTimeRemain() => timer - Now;

    public void StopTimer() => timerStop = Now;

    /// <summary>
    /// Moves the deadline by the length of the pause, so StopTimer must come first: stopped at 8,
    /// continued at 11, deadline 10 becomes 13.
    /// </summary>
    public void ContinueTimer() => timer += Now - timerStop;

    public float GetCooldownTime() => cooldownTime;
}
