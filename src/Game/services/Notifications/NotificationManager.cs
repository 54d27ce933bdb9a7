using MurmurManor.Engine.Devices;

/// <summary>
/// Fills the rest of the month with reminders, once per calendar month at the first launch in it: two a day on
/// weekdays, up to four a day at weekends, each titled with the app's name and carrying a random reminder text.
/// A launch from a tapped reminder clears the shade. The settings switch turns them off (everything scheduled is
/// cancelled) and on again (the rest of this month at once).
/// </summary>
public class NotificationManager : Behaviour
{
    public const string MONTH_KEY = "monthNoti";
    public const string YEAR_KEY = "YeahNoti";

    public static NotificationManager? instance;

    public NotificationConfig? data;
    public string[] contents = Array.Empty<string>();
    public ILocalNotificationService? manager;
    public bool isInited;
    public string channelId = "default_channel";
    public int monthNoti;
    public int yearNoti;
    public int target12am = 12;
    public int target9pm = 21;
    public int currentDay;
    public int currentMonth;
    public int currentYear;
    public DateTime dateValue;

    private ILocalNotificationService Service => manager ?? NotificationPlatform.Service;

    // The local clock; tests put their own into the world's services.
    private DateTime Now => (World.Services.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    protected override void Created()
    {
        var today = Now;
        currentDay = today.Day;
        currentMonth = today.Month;
        currentYear = today.Year;
    }

    protected override void BeforeFirstFrame()
    {
        if (instance != null && instance != this && instance.IsAlive && instance.World == World)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
        if (!isInited) OnInitChannelNoti();
        I_OnInit();
    }

    protected override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    public void OnInitChannelNoti()
    {
        var channels = new List<NotificationChannel>();
        foreach (var entry in data?.dataList ?? new List<NotificationConfig.NotiData>())
            channels.Add(new NotificationChannel(entry.channelID, entry.channelName, entry.channelDes));
        Service.Initialize(channels);
        isInited = true;
    }

    public void I_OnInit()
    {
        Service.RequestPermission();
        var prefs = World.Prefs;
        monthNoti = prefs.GetInt(MONTH_KEY, 0);
        yearNoti = prefs.GetInt(YEAR_KEY, 0);
        // A player who switched reminders off gets none, whatever the month.
        var wanted = RemindersOn();
        if (wanted && ((monthNoti == 0 && yearNoti == 0) || yearNoti < currentYear || (yearNoti == currentYear && monthNoti < currentMonth)))
            ScheduleNotification();
        if (Service.OpenedFromNotification) Service.RemoveAllDisplayedNotifications();
    }

    /// <summary>The settings switch: off cancels every scheduled reminder, on schedules the rest of this month now.</summary>
    public void SetRemindersOn(bool isOn)
    {
        if (isOn) ScheduleNotification();
        else Service.CancelAllScheduledNotifications();
    }

    public void ScheduleNotification()
    {
        if (!isInited) OnInitChannelNoti();
        StartTask(NotificationSchedule());
    }

    public IEnumerator NotificationSchedule()
    {
        // A month of reminders is one write of the schedule, not one a reminder.
        Service.InBatch(ScheduleMonth);
        yield return null;
    }

    private void ScheduleMonth()
    {
        Service.CancelAllScheduledNotifications();
        var now = Now;
        var hour = now.Hour;
        // The switch may have come on in a later month than the launch's.
        currentDay = now.Day;
        currentMonth = now.Month;
        currentYear = now.Year;
        monthNoti = currentMonth;
        yearNoti = currentYear;
        ScheduleNotiSaveData();

        var lastDay = DateTime.DaysInMonth(currentYear, currentMonth);
        for (var day = currentDay; day <= lastDay; day++)
        {
            dateValue = new DateTime(currentYear, currentMonth, day);
            if (CheckWeekend(dateValue))
            {
                SetUpNotiWeekend(WeekendFrom(hour));
            }
            else if (day == currentDay)
            {
                if (hour <= 11) SetUpNoti12amAnd9pm(NotiType.DAILY_12_AM, NotiType.DAILY_9_PM);
                else if (hour <= 20) SendNotification(NotiType.DAILY_9_PM, FireTime(target9pm));
            }
            else
            {
                SetUpNoti12amAnd9pm(NotiType.DAILY_12_AM, NotiType.DAILY_9_PM);
            }
        }
    }

    // Every weekend day of the month is cut by the hour of the scheduling, not only today.
    private static List<NotiDataConfig> WeekendFrom(int hour)
    {
        var all = new List<NotiDataConfig>
        {
            new(NotiType.WEEKEND_11AM, 11),
            new(NotiType.WEEKEND_15PM, 15),
            new(NotiType.WEEKEND_19PM, 19),
            new(NotiType.WEEKEND_22PM, 22),
        };
        var skip = hour <= 10 ? 0 : hour <= 14 ? 1 : hour <= 18 ? 2 : hour <= 21 ? 3 : 4;
        return all.GetRange(skip, all.Count - skip);
    }

    public void SetUpNoti12amAnd9pm(NotiType type12, NotiType type9, bool isNexMonth = false)
    {
        SendNotification(type12, FireTime(target12am, isNexMonth));
        SendNotification(type9, FireTime(target9pm, isNexMonth));
    }

    public void SetUpNotiWeekend(List<NotiDataConfig> listData, bool isNexMonth = false)
    {
        foreach (var item in listData) SendNotification(item.type, FireTime(item.time, isNexMonth));
    }

    public DateTime FireTime(int hourTarget, bool isNexMonth = false)
    {
        var time = Now;
        if (isNexMonth) time = time.AddMonths(1);
        time = time.AddDays(dateValue.Day - currentDay);
        return new DateTime(time.Year, time.Month, time.Day, hourTarget, 0, 0, DateTimeKind.Local);
    }

    // Reminder texts draw from a stream of their own: how many reminders the rest of the month holds depends on the
    // date and the hour, and drawing them from the game's stream would make the cards dealt next depend on the clock.
    private Random? _bodies;
    private Random Bodies => _bodies ??= new Random(unchecked(World.Seed * 31 + 17));

    public static bool CheckWeekend(DateTime date) => date.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    public void SendNotification(NotiType notiType, DateTime fireTime)
    {
        var entry = data?.FindByType(notiType);
        if (entry == null) return;
        try
        {
            var title = World.Services.Get<DeviceServices>()?.App.ProductName ?? AppInfo.DefaultProductName;
            var body = contents[Bodies.Next(contents.Length)];
            SendNotification(title, body, fireTime, null, false, entry.channelID, entry.smallIconName, entry.largeIconName, notiType);
        }
        catch (Exception e)
        {
            Log.Error("[Exception]" + e.Message);
        }
    }

    public void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null, bool reschedule = false,
        string? channelId = null, string? smallIcon = null, string? largeIcon = null)
        => SendNotification(title, body, deliveryTime, badgeNumber, reschedule, channelId, smallIcon, largeIcon, NotiType.NONE);

    private void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber, bool reschedule,
        string? channelId, string? smallIcon, string? largeIcon, NotiType type)
    {
        var notification = Service.CreateNotification();
        if (notification == null) return;
        notification.Title = title;
        notification.Body = body;
        notification.Group = !string.IsNullOrEmpty(channelId) ? channelId : this.channelId;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = smallIcon ?? string.Empty;
        notification.LargeIcon = largeIcon ?? string.Empty;
        if (badgeNumber != null) notification.BadgeNumber = badgeNumber;
        notification.Data = type == NotiType.NONE ? string.Empty : type.ToString();
        Service.Schedule(notification);
    }

    public void ScheduleNotiSaveData()
    {
        World.Prefs.SetInt(MONTH_KEY, monthNoti);
        World.Prefs.SetInt(YEAR_KEY, yearNoti);
    }

    public void CancelPendingNotificationItem(LocalNotification item) => Service.CancelNotification(item.Id);

    private static bool RemindersOn()
    {
        var user = DataManager.Instance.GetData<DataUser>();
        return user?.dataSave.isNotiOn ?? true;
    }
}
