namespace Tarneeb.History;

/// <summary>What a grade weighs: a call, the trump choice or a card.</summary>
public enum GradeKind { Call, Trumps, Card }
