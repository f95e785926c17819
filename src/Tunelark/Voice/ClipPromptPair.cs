using Newtonsoft.Json;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Diagnostics;

namespace Tunelark.Voice;

/// <summary>One entry of the voice collection: a recorded clip (a WAV file in the data folder) and the prompt it answers.</summary>
public class ClipPromptPair
{
    /// <summary>Path of the clip relative to the persistent data folder.</summary>
    public string _ClipPath;

    public string _Prompt;

    /// <summary>The loaded clip; never written to the file.</summary>
    [JsonIgnore]
    public AudioClip? _Clip;

    /// <summary>The constructor loading uses; its parameters take the file's members of the same names.</summary>
    [JsonConstructor]
    public ClipPromptPair([JsonProperty("_ClipPath")] string clipPath, [JsonProperty("_Prompt")] string prompt)
    {
        _ClipPath = clipPath;
        _Prompt = prompt;
        Debug.Log("New clip prompt pair: " + prompt + "   " + clipPath);
    }

    public ClipPromptPair(string clipPath, string prompt, AudioClip clip)
        : this(clipPath, prompt)
    {
        _Clip = clip;
    }
}
