using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking;

/// <summary>Makes agents of the statement model from registry actors.</summary>
public interface IXAPIAdapter
{
    Agent CreateAgent(xAPI_Actor actor);
}
