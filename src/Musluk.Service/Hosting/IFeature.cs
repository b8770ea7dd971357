using Musluk.Service.Transport;

namespace Musluk.Service.Hosting;

/// <summary>A group of operations that adds itself to the script table.</summary>
internal interface IFeature
{
    void Map(OperationTable table);
}
