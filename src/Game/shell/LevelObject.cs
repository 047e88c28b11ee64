namespace TapTrials.Game.Shell;

/// <summary>
/// A card of the level list. Its button opens <see cref="levelIndex"/>; the card binds the button
/// itself when it wakes, so a copy of the card (the strip's ends) opens the same level.
/// </summary>
public sealed class LevelObject : Component
{
    public Button levelButton;
    /// <summary>0-based index of the level this card opens.</summary>
    public int levelIndex;
    public LevelMenuManager levelMenu;

    protected override void Awake()
    {
        if (levelButton == null || levelMenu == null)
        {
            Debug.LogWarning($"LevelObject {gameObject.name}: no button or menu to open level {levelIndex} with.");
            return;
        }
        levelButton.onClick.AddListener(() => levelMenu.OnClickLevel(levelIndex));
    }
}
