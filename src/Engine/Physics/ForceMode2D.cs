/*
 * Selects how AddForce acts: Force accumulates until the next physics step, Impulse hits a live
 * dynamic body immediately.
 */
namespace TapTrials.Engine;

public enum ForceMode2D { Force, Impulse }
