namespace Strokeguard.Engine;

/// <summary>An engine-side component that registers with a runtime subsystem while it lives.</summary>
internal interface IEngineComponent
{
    void Attach(Runtime runtime);

    void Detach(Runtime runtime);
}
