global using System.Numerics;
global using TapTrials.Engine;
global using Color = TapTrials.Engine.Color;
