namespace Zorvane.Game.Replays;

/// <summary>
/// What became of the innings of a store set aside: <see cref="Kept"/> taken over into the fresh
/// one, <see cref="Lost"/> that could not be read (the rows known to have been there but not taken,
/// its numbering having no gaps); null when not even that could be told.
/// </summary>
public sealed record SalvagedInnings(int Kept, int? Lost);
