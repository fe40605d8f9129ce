namespace Engine.UI;

/// <summary>
/// An element that keyboard and gamepad navigation can select (<see cref="UINavigationGroup"/>): buttons,
/// toggles, sliders and input fields.
/// </summary>
public interface IUINavigable
{
    /// <summary>Whether navigation may select it now; a switched-off element is skipped.</summary>
    bool CanNavigate { get; }

    /// <summary>Enter, or the gamepad's south button, on the selected element: press it.</summary>
    void NavigateSubmit();

    /// <summary>Left (-1) or right (+1) on the selected element; true when it used the step (a slider moves).</summary>
    bool NavigateSideways(int direction);
}
