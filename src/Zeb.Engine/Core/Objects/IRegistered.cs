namespace Zeb.Engine.Core;

/// <summary>An item a <see cref="Registry{T}"/> can hold.</summary>
public interface IRegistered
{
    int RegistrySlot { get; set; }
}
