namespace Kestrune;

/// <summary>The computer opponent's side. The opponent behaviour on "Scripts" implements it.</summary>
public interface IOpponentSide : ICombatSide
{
}
