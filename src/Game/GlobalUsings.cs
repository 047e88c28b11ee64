global using System.Numerics;
global using TapTrials.Engine;
global using TapTrials.Game.Ads;
global using TapTrials.Game.Analytics;
global using TapTrials.Game.Audio;
global using TapTrials.Game.Capture;
global using TapTrials.Game.Levels;
global using TapTrials.Game.Shell;
global using Color = TapTrials.Engine.Color;
