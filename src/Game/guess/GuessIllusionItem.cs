/// <summary>
/// One answer card of the illusion game: the voice card's picture, marks, help states and shine over the
/// illusion catalogue, with a may-tap flag of its own. A right answer stops the background music.
/// </summary>
public class GuessIllusionItem : AnswerCard
{
    public static bool canClick;
    public GuessIllusionData? currentData;

    protected override bool MayTap
    {
        get => canClick;
        set => canClick = value;
    }

    protected override int AnswerIndex => currentData?.index ?? 0;

    protected override void Created()
    {
        base.Created();
        ScreenGuessIllusion.OnResetState += ResetState;
        ScreenGuessIllusion.OnPlayAgain += ResetClick;
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        ScreenGuessIllusion.OnResetState -= ResetState;
        ScreenGuessIllusion.OnPlayAgain -= ResetClick;
    }

    public virtual void SetData(GuessIllusionData guessData, bool isTrueAnswer)
    {
        currentData = guessData;
        ShowCharacter(guessData.answerImg, isTrueAnswer, DataManager.Instance.GetData<DataIllusionUser>()?.IsQuesIllusionHasUsed(guessData.index) ?? false);
    }

    public virtual void ResetState()
    {
        // The screen's events are class-wide: a card of a scene already gone ignores them.
        if (!IsAlive) return;
        isAlreadySet = false;
        isTrueAnswer = false;
        canClick = false;
        Show(rightObject, false);
        Show(wrongObject, false);
    }

    public static void SetCanClick(bool canClick) => GuessIllusionItem.canClick = canClick;

    protected override void StopQuestion()
    {
        var screen = UIManager.Instance.GetScreen<ScreenGuessIllusion>();
        if (screen == null) return;
        screen.StopAllCoroutineInScreen();
        screen.StopMusic();
        Show(screen.txtChooseAnswer, false);
        Show(screen.btnListButton, false);
        screen.CanClickBack = false;
        screen.CanHearAgain = false;
    }
}
