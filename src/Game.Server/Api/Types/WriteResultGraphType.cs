/*
 * Gives writes on battles and users one answer shape, read straight from a WriteResult. The sealed
 * types pair a row type with its graph type and a schema name.
 */
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>The answer to a write: <c>affected_rows</c> and the changed rows as <c>returning</c>.</summary>
internal abstract class WriteResultGraphType<TRow, TRowGraphType> : ObjectGraphType<WriteResult<TRow>>
    where TRowGraphType : IGraphType
{
    protected WriteResultGraphType(string name)
    {
        Name = name;
        // May exceed the length of returning: DeleteOldAsync counts the deleted battles but
        // returns an empty list.
        Field<NonNullGraphType<IntGraphType>>("affected_rows").Resolve(c => c.Source.AffectedRows);
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<TRowGraphType>>>>("returning").Resolve(c => c.Source.Returning);
    }
}

internal sealed class BattlesWriteResultGraphType() : WriteResultGraphType<Storage.BattleRow, BattleGraphType>("battles_mutation_response");

internal sealed class UsersWriteResultGraphType() : WriteResultGraphType<Storage.UserRow, UserGraphType>("users_mutation_response");
