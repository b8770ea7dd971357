namespace Musluk.Client;
