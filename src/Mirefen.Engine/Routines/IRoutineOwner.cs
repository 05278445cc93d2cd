namespace Mirefen.Engine.Routines;

/// <summary>What owns a routine (a component): its routines step only while the owner can run them.</summary>
public interface IRoutineOwner
{
    /// <summary>False while the owner is inactive or being destroyed: its routines wait.</summary>
    bool RunsRoutines { get; }
}
