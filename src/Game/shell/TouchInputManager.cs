namespace TapTrials.Game.Shell;

/// <summary>Diagnostics: logs every press on the play field that no UI element took.</summary>
public sealed class TouchInputManager : Component
{
    public bool isPointerOverUI;

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI) HandleGameClick();
    }

    public void HandleGameClick() => Debug.Log("Clicked on the game world!");
}
