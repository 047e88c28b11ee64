namespace TapTrials.Services.Camera;

/// <summary>One camera of the device, as the list of cameras names it.</summary>
public readonly record struct CameraDeviceInfo(string name, bool isFrontFacing);
