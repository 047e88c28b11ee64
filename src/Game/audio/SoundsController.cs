namespace TapTrials.Game.Audio;

/// <summary>Lets a scene object (usually a button) play one catalogue sound.</summary>
public sealed class SoundsController : Component
{
    string CodeName;

    public SoundsController() { }
    public SoundsController(string codeName) => CodeName = codeName;

    public void PlaySound() => AudioManager.Instance.Play(CodeName);
}
