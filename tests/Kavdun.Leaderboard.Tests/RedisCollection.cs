/*
 * Lets xUnit classes in the "redis" collection share one RedisServer.
 */
namespace Kavdun.Leaderboard.Tests;

[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "redis";
}
