/*
 * Defines how shots cross the API: input objects for what a device sends, output objects for what
 * a battle has stored. An input vector has three named numbers, a stored one is a double[] read by
 * position, so the order x, y, z must hold wherever an array is filled.
 */
using Game.Server.Battles.Shots;
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>A point or direction in the arena.</summary>
internal sealed class VectorInputGraphType : InputObjectGraphType
{
    public VectorInputGraphType()
    {
        Name = "vector3_input";
        Field<NonNullGraphType<FloatGraphType>>("x");
        Field<NonNullGraphType<FloatGraphType>>("y");
        Field<NonNullGraphType<FloatGraphType>>("z");
    }
}

/// <summary>One shot of a turn as a device sends it.</summary>
internal sealed class ShotInputGraphType : InputObjectGraphType
{
    public ShotInputGraphType()
    {
        Name = "battle_shot_input";
        // BattleRules gives the judge the latest time to accept: 61 for the shooter, and the
        // attack's time plus 0.1 for the defender, so 42.5 allows 42.6.
        Field<NonNullGraphType<FloatGraphType>>("time").Description("seconds on the turn's clock: since the turn's countdown ended");
        Field<NonNullGraphType<VectorInputGraphType>>("origin").Description("the eye at the standing point (0, 1.7, 0)");
        Field<NonNullGraphType<VectorInputGraphType>>("direction").Description("of unit length");
    }
}

internal sealed class VectorGraphType : ObjectGraphType<double[]>
{
    public VectorGraphType()
    {
        Name = "vector3";
        // The array needs three elements; a shorter one throws here and the query reports an
        // error.
        Field<NonNullGraphType<FloatGraphType>>("x").Resolve(c => c.Source[0]);
        Field<NonNullGraphType<FloatGraphType>>("y").Resolve(c => c.Source[1]);
        Field<NonNullGraphType<FloatGraphType>>("z").Resolve(c => c.Source[2]);
    }
}

/// <summary>A stored shot, with the target whose hit the server found it explains.</summary>
internal sealed class ShotGraphType : ObjectGraphType<BattleShot>
{
    public ShotGraphType()
    {
        Name = "battle_shot";
        Field<NonNullGraphType<FloatGraphType>>("time").Resolve(c => c.Source.Time);
        Field<NonNullGraphType<VectorGraphType>>("origin").Resolve(c => c.Source.Origin);
        Field<NonNullGraphType<VectorGraphType>>("direction").Resolve(c => c.Source.Direction);
        // Null when no hit is tied to the shot; 0 is a real target index, so clients must not
        // treat the two alike.
        Field<IntGraphType>("target").Resolve(c => c.Source.Target);
    }
}
