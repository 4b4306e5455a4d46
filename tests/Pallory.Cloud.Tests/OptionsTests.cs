using Pallory.Cloud.Internal;

namespace Pallory.Cloud.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://127.8.9.10/", "http://127.8.9.10/")]
    [InlineData("http://localhost:5080/", "http://localhost:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("https://pallory.example/api", "https://pallory.example/api/")]
    public void Accepted_addresses_get_a_trailing_slash(string address, string expected)
    {
        Assert.Equal(expected, AddressPolicy.CheckServerAddress(new Uri(address)).ToString());
    }

    [Theory]
    [InlineData("http://pallory.example/")]
    [InlineData("http://10.0.0.1:5080/")]
    [InlineData("http://128.0.0.1/")]
    [InlineData("http://localhost.example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("https://user:secret@pallory.example/")]
    public void Addresses_that_would_expose_secrets_are_refused(string address)
    {
        Assert.Throws<ArgumentException>(() => AddressPolicy.CheckServerAddress(new Uri(address)));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcde\n")]
    [InlineData("0123456789abcdef0123456789abcdef: x")]
    public void Malformed_device_keys_are_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => AddressPolicy.CheckDeviceKey(key));
    }
}
