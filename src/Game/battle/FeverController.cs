using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The fever meter. During a fever no chain ends.</summary>
public class FeverController : Component
{
    /// <summary>Scene event of a fever's start (bound to the score, the countdown and the music).</summary>
    public UIEvent onStartFever = new();

    /// <summary>Scene event of a fever's end (bound to the score and the music).</summary>
    public UIEvent onEndFever = new();

    public bool IsFever { get; set; }

    /// <summary>A matched group, with the chain count after the match; called before <see cref="MatchErased"/>.</summary>
    public virtual void Chained(int num)
    {
    }

    /// <summary>A matched group of <paramref name="num"/> icons.</summary>
    public virtual void MatchErased(int num)
    {
    }

    /// <summary>One icon drawn by the active-skill effect pass.</summary>
    public virtual void SkillErased()
    {
    }

    /// <summary>Ends a running fever (the end road).</summary>
    public virtual void EndFever() => IsFever = false;
}
