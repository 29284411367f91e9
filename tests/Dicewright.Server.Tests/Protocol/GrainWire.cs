using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;

namespace Dicewright.Server.Tests.Protocol;

/// <summary>Orleans' serializer with the server's types, as two silos use it between them.</summary>
internal static class GrainWire
{
    private static readonly Lazy<Serializer> serializer = new(() => new ServiceCollection()
        .AddSerializer(b => b.AddAssembly(typeof(Dicewright.Server.Protocol.Requests.RoomParams).Assembly))
        .BuildServiceProvider()
        .GetRequiredService<Serializer>());

    /// <summary>The value after a trip through the bytes, as its declared base type so the concrete type must travel too.</summary>
    public static TBase roundTrip<TBase>(TBase value) => serializer.Value.Deserialize<TBase>(serializer.Value.SerializeToArray(value))!;
}
