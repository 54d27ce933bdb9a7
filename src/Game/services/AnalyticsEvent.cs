/// <summary>Event names shared by callers of the analytics manager.</summary>
public static class AnalyticsEvent
{
    public const string ATT_SHOW = "att_show";
    public const string ATT_SUCCESS = "att_success";
    public const string PLAY_MODE = "play_mode";
}
