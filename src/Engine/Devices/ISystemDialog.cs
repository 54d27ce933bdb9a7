namespace MurmurManor.Engine.Devices;

/// <summary>A modal dialog drawn over everything: title, text, up to three buttons; the answer is the button's index.</summary>
public interface ISystemDialog
{
    bool IsShowing { get; }
    void Show(string name, string title, string text, IReadOnlyList<string> buttons, Action<int> onAnswer);
}
