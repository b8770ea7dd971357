namespace Musluk.EndToEnd.Tests;
