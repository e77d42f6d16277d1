using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

/// <summary>Named values handed through a pipeline.</summary>
public abstract class BasePipelineInput : IPipelineInput
{
    readonly Dictionary<string, object?> _dataDic = new();

    public abstract string Desc { get; set; }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultVal"/>; a value of another type is a type error.</summary>
    public virtual T GetData<T>(string key, T defaultVal) => _dataDic.TryGetValue(key, out var v) ? (T)v! : defaultVal;

    public virtual void SetData(string key, object arg) => _dataDic[key] = arg;
}
