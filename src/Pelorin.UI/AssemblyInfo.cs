namespace Pelorin.UI;
