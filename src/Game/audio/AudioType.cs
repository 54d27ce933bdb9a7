/// <summary>
/// Keys for the clip table, matched by exact name against its JSON; renaming one drops its entries.
/// </summary>
public enum AudioType
{
    BG_MUSIC = 1,
    CLICK = 2,
    RightChoice = 3,
    WrongChoice = 4,
    Confetti = 5,
    SendMessage = 6,
    Message = 7,
    Count321 = 8,
    Warning = 9,
    WhoseVoiceIsit = 10,
    call_ring = 11,
    call_longEnd = 12,
    call_shortEnd = 13,
    shuffle = 14,
}
