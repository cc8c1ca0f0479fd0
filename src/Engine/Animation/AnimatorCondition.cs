/*
 * Holds one parameter test as a value; an omitted threshold is 0.
 */
namespace PuzzleBattle.Engine.Animation;

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
