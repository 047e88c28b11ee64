using TapTrials.Game.Ui;

namespace TapTrials.Game.Album;

/// <summary>A saved photo as the album shows it: its file, when it was saved, its level (-1 unknown) and a picture.</summary>
public sealed record AlbumPhoto(string path, DateTime savedUtc, int level)
{
    public string title => level >= 0 ? Strings.F("level.title", level + 1) : Strings.T("album.winningMoment");
}
