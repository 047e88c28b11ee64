namespace TapTrials.Game.Album;

/// <summary>RGBA pixels decoded (and maybe scaled) off the main thread, waiting to become a texture.</summary>
public sealed record AlbumPicture(AlbumPhoto photo, byte[] rgba, int width, int height);
