namespace RailPark.Game;

/// <summary>
/// Measures of a train shared by the board builder and the level checker, so that what the checker
/// calls a clear track is clear on the board.
/// </summary>
public static class TrainGeometry
{
    /// <summary>Distance kept between neighbouring pieces.</summary>
    public const float PieceSpacing = 0.6f;

    /// <summary>Pieces of a train: front engine, two cars, rear engine.</summary>
    public const int PieceCount = 4;

    /// <summary>Front-engine centre to rear-engine centre.</summary>
    public const float Length = PieceSpacing * (PieceCount - 1);

    /// <summary>Radius of an engine's contact zone.</summary>
    public const float EngineRadius = 0.25f;

    /// <summary>Radius of a car's collision shape.</summary>
    public const float CarRadius = 0.25f;

    /// <summary>Two trains touch when an engine comes this close to a piece of another train.</summary>
    public const float ContactDistance = EngineRadius + CarRadius;

    /// <summary>Extra room the checker asks for, for the trailing pieces that cut corners.</summary>
    public const float ClearanceMargin = 0.2f;

    public const float DefaultHoleRadius = 0.25f;

    /// <summary>A hole zone larger than this would also count the first car.</summary>
    public const float MaxHoleRadius = PieceSpacing - CarRadius - 0.02f;

    public const float DefaultStartZoneWidth = 1.0f;

    public const float ForwardSpeed = 3f;

    public const float ReverseSpeed = 3f;
}
