namespace Mirefen.Engine.Routines;

/// <summary>What owns a routine (a component): its routines step only while the owner can run them, and stop once it cannot.</summary>
public interface IRoutineOwner
{
    /// <summary>False while the owner is inactive or being destroyed: its routines are stopped at the next resume point.</summary>
    bool RunsRoutines { get; }
}
