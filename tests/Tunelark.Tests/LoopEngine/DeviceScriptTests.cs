/*
 * Checks how DeviceScript maps loop names to device types, and types to colours and device words.
 * The component sits on a bare node made anew for each test. Where the result is random, the test
 * seeds Rng, draws many times and compares the set of results with the expected set, which shows
 * both that each choice can come up and that no other does.
 */
using Tunelark.LoopEngine;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Ui;
using Utils;

namespace Tunelark.Tests.LoopEngine;

public sealed class DeviceScriptTests : AppTest
{
    readonly DeviceScript _devices;

    public DeviceScriptTests() => _devices = new Node("Devices").AddComponent<DeviceScript>();

    [Theory]
    [InlineData("clap", DeviceType.DRUM)]
    [InlineData("kick", DeviceType.DRUM)]
    [InlineData("drums", DeviceType.DRUM)]
    [InlineData("vox", DeviceType.SAMPLER)]
    [InlineData("voc", DeviceType.SAMPLER)]
    public void Listed_names_give_their_device(string name, DeviceType expected) =>
        Assert.Equal(expected, _devices.LoopNameToDeviceType(name));

    /// <summary>
    /// Only a whole, case-exact name is listed: "kick 2" and "Kick" both miss "kick" and get a
    /// random device.
    /// </summary>
    [Theory]
    [InlineData("kick 2")]
    [InlineData("voc fx")]
    [InlineData("Kick")]
    [InlineData("bass line")]
    public void Other_names_give_one_of_the_four_melodic_devices_each_reachable(string name)
    {
        _devices.Rng = new Random(5);
        // With four choices, 200 draws all but rule out missing one, and the fixed seed makes each
        // run the same.
        var seen = Enumerable.Range(0, 200).Select(_ => _devices.LoopNameToDeviceType(name)).ToHashSet();
        Assert.Equal(new[] { DeviceType.LOOP, DeviceType.PAD, DeviceType.DJ, DeviceType.SYNTH }.ToHashSet(), seen);
    }

    /// <summary>
    /// For the undefined value 6 both expected colours are the same, so the set shrinks to that one
    /// name.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.DRUM, DeviceColors.VIOLET, DeviceColors.YELLOW)]
    [InlineData(DeviceType.SAMPLER, DeviceColors.BLUE, DeviceColors.YELLOW_LIGHT)]
    [InlineData(DeviceType.LOOP, DeviceColors.GREEN_LIGHT, DeviceColors.RED)]
    [InlineData(DeviceType.PAD, DeviceColors.GREEN, DeviceColors.PINK)]
    [InlineData(DeviceType.DJ, DeviceColors.GREEN_MINT, DeviceColors.ORANGE)]
    [InlineData(DeviceType.SYNTH, DeviceColors.BLUE_LIGHT, DeviceColors.RED_LIGHT)]
    [InlineData((DeviceType)6, DeviceColors.GREEN_MINT, DeviceColors.GREEN_MINT)]
    public void Each_type_picks_between_its_two_colours(DeviceType type, string first, string second)
    {
        _devices.Rng = new Random(9);
        var seen = Enumerable.Range(0, 100).Select(_ => _devices.GetDeviceColorName(type)).ToHashSet();
        Assert.Equal(new[] { first, second }.ToHashSet(), seen);
    }

    /// <summary>
    /// The colour lookup gives white for type 6, although the name lookup gives GREEN_MINT. The
    /// table's order is checked too, by its first and last keys.
    /// </summary>
    [Fact]
    public void Colours_are_the_table_values_and_an_unknown_type_is_white()
    {
        Assert.Equal(12, _devices.DeviceColors.Count);
        Assert.Equal(Color.FromBytes(19, 232, 142), _devices.DeviceColors[DeviceColors.GREEN_MINT]);
        Assert.Equal(Color.FromBytes(229, 255, 155), _devices.DeviceColors[DeviceColors.YELLOW_LIGHT]);
        Assert.Equal(DeviceColors.GREEN_MINT, _devices.DeviceColors.Keys.First());
        Assert.Equal(DeviceColors.ORANGE, _devices.DeviceColors.Keys.Last());
        Assert.Equal(Color.white, _devices.GetDeviceColor((DeviceType)6));
        _devices.Rng = new Random(3);
        // Either of the type's two colours passes, so the test does not depend on what the seed
        // draws.
        Assert.Contains(_devices.GetDeviceColor(DeviceType.DJ), new[] { _devices.DeviceColors[DeviceColors.GREEN_MINT], _devices.DeviceColors[DeviceColors.ORANGE] });
    }

    [Theory]
    [InlineData("synth", DeviceType.SYNTH)]
    [InlineData("Synth", DeviceType.DRUM)]
    [InlineData("dj", DeviceType.DJ)]
    [InlineData("", DeviceType.DRUM)]
    public void Device_words_map_back_exactly(string word, DeviceType expected)
    {
        Assert.Equal(expected, _devices.GetDeviceTypeByName(word));
        // DRUM is also the answer for unknown words such as "Synth", so it is left out of the
        // check back to the word.
        if (word.Length > 0 && expected != DeviceType.DRUM) Assert.Equal(word, _devices.DeviceNameByDeviceType(expected));
    }

    [Fact]
    public void A_type_outside_the_enumeration_has_no_device_word() => Assert.Null(_devices.DeviceNameByDeviceType((DeviceType)7));
}
