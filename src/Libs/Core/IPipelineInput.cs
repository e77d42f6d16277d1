/*
 * Carries named values between filters; defaultVal answers for a missing key.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public interface IPipelineInput
{
    string Desc { get; }
    void SetData(string key, object arg);
    T GetData<T>(string key, T defaultVal);
}
