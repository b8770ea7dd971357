namespace Musluk.Desktop.Tests;
