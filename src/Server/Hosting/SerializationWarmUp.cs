using System.Reflection;

using Microsoft.Extensions.DependencyInjection;

using Orleans;
using Orleans.Serialization.Cloning;
using Orleans.Serialization.Serializers;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Makes the copier and the codec of every type the server's grains pass between them, once, as the server starts.
/// Each is otherwise made by the first call that carries its type; a thousand battles opening together all meet the
/// same types first at once, and each of them made the same copier again while the others waited.
/// </summary>
internal static class SerializationWarmUp
{
    /// <summary>
    /// Makes them through the silo's own providers in <paramref name="services"/>, until <paramref name="stopping"/>
    /// (the server may stop before it is done); returns how many types.
    /// </summary>
    public static int Run(IServiceProvider services, CancellationToken stopping)
    {
        var copiers = services.GetRequiredService<IDeepCopierProvider>();
        var codecs = services.GetRequiredService<ICodecProvider>();
        var types = typeof(SerializationWarmUp).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(GenerateSerializerAttribute), inherit: false) && !t.IsAbstract && !t.ContainsGenericParameters);
        var count = 0;
        foreach (var type in types)
        {
            if (stopping.IsCancellationRequested)
            {
                break;
            }

            copiers.GetDeepCopier(type);
            codecs.GetCodec(type);
            count++;
        }

        return count;
    }
}
