/// <summary>
/// One answer card of the voice game: the character's picture with its right, wrong and used marks, the greyed
/// and hidden states of the helps, a shine sweep, and the one tap that ends the question.
/// </summary>
public class GuessItem : AnswerCard
{
    public static bool canClick;
    public GuessData? currentData;

    protected override bool MayTap
    {
        get => canClick;
        set => canClick = value;
    }

    protected override int AnswerIndex => currentData?.index ?? 0;

    protected override void Created()
    {
        base.Created();
        ScreenGuess.OnResetState += ResetState;
        ScreenGuess.OnPlayAgain += ResetClick;
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        ScreenGuess.OnResetState -= ResetState;
        ScreenGuess.OnPlayAgain -= ResetClick;
    }

    public virtual void SetData(GuessData guessData, bool isTrueAnswer)
    {
        currentData = guessData;
        ShowCharacter(guessData.answerImg, isTrueAnswer, DataManager.Instance.GetData<DataUser>()?.IsQuestionHadUsed(guessData.index) ?? false);
    }

    public virtual void ResetState()
    {
        // The screen's events are class-wide: a card of a scene already gone ignores them.
        if (!IsAlive) return;
        isAlreadySet = false;
        isTrueAnswer = false;
        canClick = false;
        ItemHasUseObj?.SetActive(isHasUsed);
        Show(wrongObject, isHasUsed);
    }

    public static void SetCanClick(bool canClick) => GuessItem.canClick = canClick;

    protected override void StopQuestion()
    {
        var screen = UIManager.Instance.GetScreen<ScreenGuess>();
        if (screen == null) return;
        screen.StopAllCoroutineInScreen();
        Show(screen.txtChooseAnswer, false);
        Show(screen.btnListenAgain, false);
        screen.StopMusicFx();
        screen.CanClickBack = false;
        screen.CanHearAgain = false;
        screen.videoPlayer?.Stop();
    }
}
