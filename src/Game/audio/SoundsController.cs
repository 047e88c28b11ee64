namespace TapTrials.Game.Audio;

/// <summary>Lets a scene object (usually a button) play one catalogue sound.</summary>
public sealed class SoundsController : Component
{
    string CodeName;
    /// <summary>Set with the scene: plays the sound once when the object starts, as a scene's own music would.</summary>
    public bool playOnStart;

    public SoundsController() { }
    public SoundsController(string codeName) => CodeName = codeName;

    protected override void Start()
    {
        if (playOnStart) PlaySound();
    }

    public void PlaySound() => AudioManager.Instance.Play(CodeName);
}
