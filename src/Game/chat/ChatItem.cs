using System.Collections;

/// <summary>
/// One message of the conversation: the player's balloon or the character's, sized once to its text when it is
/// posted, so a long conversation costs no text measuring per frame.
/// </summary>
public class ChatItem : PoolElement
{
    // The balloon's border around its text, and the gap kept between two messages.
    private const float TextPadY = 44;
    private const float RowGap = 24;

    public TextLabel? botMess;
    public TextLabel? myMess;
    public Image? frameMyMess;
    public Image? frameBotMess;
    public LayoutRect? botChatBox;
    public LayoutRect? myChatBox;

    // The template's balloon sizes, before any text made one narrower.
    private System.Numerics.Vector2 _botTemplateSize, _myTemplateSize;
    private bool _sizesKept;

    public override void LoadComponents()
    {
        base.LoadComponents();
        KeepTemplateSizes();
    }

    private void KeepTemplateSizes()
    {
        if (_sizesKept) return;
        _sizesKept = true;
        if (botChatBox != null) _botTemplateSize = botChatBox.SizeDelta;
        if (myChatBox != null) _myTemplateSize = myChatBox.SizeDelta;
    }

    public IEnumerator PlayerSend(string mes)
    {
        if (myMess != null) myMess.Text = mes;
        Show(frameBotMess, false);
        Show(frameMyMess, true);
        if (myMess != null && myChatBox != null) AdjustChatBox(myMess, myChatBox, 50);
        SceneObject.SetActive(true);
        yield return null;
    }

    public void BotSend(string mes)
    {
        if (botMess != null) botMess.Text = mes;
        Show(frameBotMess, true);
        Show(frameMyMess, false);
        if (botMess != null && botChatBox != null) AdjustChatBox(botMess, botChatBox, 50);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// A text narrower than 600 gets a balloon just wider than itself; a wider one keeps the template's width and
    /// wraps inside it. Either way the balloon, and the row that holds it, grow to the wrapped text's height.
    /// </summary>
    public virtual void AdjustChatBox(TextLabel mess, LayoutRect chatbox, float chatboxOffset = 50)
    {
        KeepTemplateSizes();
        var template = ReferenceEquals(chatbox, botChatBox) ? _botTemplateSize : _myTemplateSize;
        chatbox.SizeDelta = template;
        var w = mess.PreferredWidth;
        if (w < 600) chatbox.SizeDelta = chatbox.SizeDelta with { X = w + chatboxOffset };
        var height = MathF.Max(template.Y, mess.PreferredHeight + TextPadY);
        chatbox.SizeDelta = chatbox.SizeDelta with { Y = height };
        var row = GetComponent<LayoutRect>();
        if (row != null) row.SizeDelta = row.SizeDelta with { Y = height + RowGap };
    }

    private static void Show(Image? frame, bool on)
    {
        if (frame != null) frame.SceneObject.SetActive(on);
    }
}
